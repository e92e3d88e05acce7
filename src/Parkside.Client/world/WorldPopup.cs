using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.World;

/// <summary>A dialog of the world scenes: widgets built once when there is a window; headless, only its logic runs.</summary>
public abstract class WorldPopup : PopupBase
{
    public bool IsShown => GameObject.ActiveSelf;

    public override void OnCreate()
    {
        base.OnCreate();
        if (cs is not null && UiKit.For(Runtime) is { } kit)
            BuildView(cs.Root, kit.Theme);
    }

    public override void OnShow()
    {
        if (!GameObject.ActiveSelf)
            GameObject.SetActive(true);
        base.OnShow();
    }

    protected abstract void BuildView(Panel root, Theme theme);

    /// <summary>A dimmer over the screen with <paramref name="dialog"/> centred on it.</summary>
    protected static void Modal(Panel root, Widget dialog)
    {
        var dim = Theme.MakeDimmer();
        dialog.HorizontalAlignment = HorizontalAlignment.Center;
        dialog.VerticalAlignment = VerticalAlignment.Center;
        dim.Widgets.Add(dialog);
        root.Widgets.Add(dim);
    }
}
