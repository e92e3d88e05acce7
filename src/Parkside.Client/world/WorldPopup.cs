using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.World;

/// <summary>A dialog of the world scenes; each one draws its own widgets.</summary>
public abstract class WorldPopup : ScreenPopup
{
    protected abstract override void BuildView(Panel root, Theme theme);
}
