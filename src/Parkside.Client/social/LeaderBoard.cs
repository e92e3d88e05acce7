using Myra.Graphics2D.UI;
using Parkside.Client.Settings;
using Parkside.Client.UI;

namespace Parkside.Client.Social;

/// <summary>The leaderboard popup; its rows arrive with the leaderboard's own screen.</summary>
public sealed class LeaderBoard : ScreenPopup
{
    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeDialog("Leaderboard", 520, out var body, out _);
        body.Widgets.Add(theme.MakeText("The best players of the season will be listed here.", theme.FontSize, theme.Palette.TextMuted));
        var close = theme.MakeButton("Close", () =>
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
            OnClose();
        }, "secondary");
        close.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(close);
        Modal(root, card);
    }
}
