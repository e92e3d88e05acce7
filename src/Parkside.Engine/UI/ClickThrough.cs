using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Parkside.Engine.UI;

/// <summary>
/// A panel that is only looked at: it and everything inside it let the pointer through to
/// whatever lies underneath (banners, tickers, read-outs laid over controls).
/// </summary>
public class ClickThroughPanel : Panel
{
    public override Widget? HitTest(Point p) => null;

    public override bool InputFallsThrough(Point p) => true;
}
