/*
 * Shows one player's details in a modal card. Show stores the user, opens the popup and calls
 * Refresh, which fills the texts that BuildView made. Details does the formatting as a static
 * method without widgets, so it works without an open popup.
 */
using System.Globalization;
using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>A player's card: name, rating, class and fighting values.</summary>
public sealed class InfoPopup : WorldPopup
{
    public UserData? userData;
    public UiText txtName = new();
    public UiText txtDetails = new();

    /// <summary>Shows <paramref name="user"/> and refreshes the texts.</summary>
    public void Show(UserData? user)
    {
        userData = user;
        OnShow();
        Refresh();
    }

    /// <summary>
    /// Writes through whatever txtName and txtDetails hold, so it has to run after BuildView has
    /// put the real labels there.
    /// </summary>
    public void Refresh()
    {
        txtName.Text = userData?.displayName ?? "";
        txtDetails.Text = Details(userData);
    }

    /// <summary>
    /// Gives empty text for no user; a user with elo 1200 and no character gives "Rating: 1200" and
    /// "No character yet" on two lines.
    /// </summary>
    public static string Details(UserData? user)
    {
        if (user is null)
            return "";
        var lines = new List<string> { "Rating: " + user.elo.ToString(CultureInfo.InvariantCulture) };
        if (user.character is { } c)
        {
            // A number that has no name in the enum is shown as the number itself.
            lines.Add("Class: " + ((CharacterClassType)c.classType).ToString());
            if (c.stats is { } s)
                lines.Add($"HP {s.hp}   Speed {s.speed}");
        }
        else
            lines.Add("No character yet");
        return string.Join("\n", lines);
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeCard(460, out var body);
        body.Widgets.Add(theme.MakeHeader("Player", out _));
        var name = theme.MakeTitle("");
        name.HorizontalAlignment = HorizontalAlignment.Center;
        txtName = new UiText(name);
        body.Widgets.Add(name);
        var details = theme.MakeText("");
        txtDetails = new UiText(details);
        body.Widgets.Add(details);
        var close = theme.MakeButton("Close", OnClose, "secondary");
        close.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(close);
        Modal(root, card);
    }
}
