using Myra.Graphics2D.UI;

namespace Parkside.Client.UI;

/// <summary>
/// A dialog on the popup base whose widgets are built once into its canvas when the runtime has
/// a window; headless, only its logic runs.
/// </summary>
public abstract class ScreenPopup : PopupBase
{
    public bool IsShown => GameObject.ActiveSelf;

    public override void OnCreate()
    {
        base.OnCreate();
        if (cs is not null && UiKit.For(Runtime) is { } kit)
            BuildView(cs.Root, kit.Theme);
        CreateLogic();
    }

    public override void OnShow()
    {
        if (!GameObject.ActiveSelf)
            GameObject.SetActive(true);
        base.OnShow();
    }

    /// <summary>Builds the widget tree once.</summary>
    protected virtual void BuildView(Panel root, Theme theme)
    {
    }

    /// <summary>Makes the screen's logic once, after the widgets.</summary>
    protected virtual void CreateLogic()
    {
    }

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
