using Myra.Graphics2D.UI;
using Parkside.Engine.UI;

namespace Parkside.Client.Account;

/// <summary>The exit confirmation the back key opens on the entry scene.</summary>
public sealed class ExitPopup : EntryPopup
{
    public const string Question = "Do you want to quit the game?";

    public void PressQuit() => Runtime.Quit();

    public void PressStay() => OnClose();

    protected override void BuildView(UICanvas canvas, UITheme theme)
    {
        var panel = theme.MakePanel(460);
        var col = Widgets.Column(18);
        col.Widgets.Add(Widgets.Title(theme, "Leaving?"));
        var q = theme.MakeLabel(Question);
        q.HorizontalAlignment = HorizontalAlignment.Center;
        col.Widgets.Add(q);
        var row = Widgets.Row(16);
        var stay = theme.MakeButton("Stay", PressStay, "secondary");
        var quit = theme.MakeButton("Quit", PressQuit, "danger");
        stay.Width = 180;
        quit.Width = 180;
        row.Widgets.Add(stay);
        row.Widgets.Add(quit);
        col.Widgets.Add(row);
        panel.Widgets.Add(col);
        Modal(canvas, panel);
    }
}
