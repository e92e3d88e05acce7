/*
 * Asks for confirmation before leaving: Quit ends the run through the runtime, while Stay just
 * closes the popup, and both presses are public methods, so they can be called without the
 * buttons.
 */
using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.Account;

/// <summary>The exit confirmation the back key opens on the entry scene.</summary>
public sealed class ExitPopup : EntryPopup
{
    public const string Question = "Do you want to quit the game?";

    public void PressQuit() => Runtime.Quit();

    public void PressStay() => OnClose();

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeCard(460, out var body);
        body.Widgets.Add(theme.MakeHeader("Leaving?", out _));
        body.Widgets.Add(theme.MakeText(Question));
        body.Widgets.Add(Widgets.Pair(theme.MakeButton("Stay", PressStay, "secondary"), theme.MakeButton("Quit", PressQuit, "danger")));
        Modal(root, card);
    }
}
