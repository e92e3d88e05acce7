using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Services;

/// <summary>
/// Asks a winning player to rate the game: the lowest rating thanks them, the highest opens the
/// store page. Either way it is never offered again. Open it with
/// <c>if (RatePopup.ShouldOffer(prefs, matches)) new Popup&lt;RatePopup&gt;().PopupBase.OnShow()</c>.
/// </summary>
public sealed class RatePopup : PopupBase
{
    public const string ThanksTitle = "Thank You";
    public const string ThanksText = "Thank you for rating! " + "\n" + " We will do our best to improve the game and your experience in the next version.";

    [NotCloned]
    public UiButton btn1 = new(), btn5 = new();

    /// <summary>Where "rate_us" is kept; the engine's preferences unless set (tests).</summary>
    [NotCloned]
    public IPrefs? prefs;

    /// <summary>Opens the store page; checks the address and never goes through a shell.</summary>
    [NotCloned]
    public UrlOpener opener = new(log: ClientLog.Logger);

    /// <summary>The store page (a deployment setting).</summary>
    public string storeUrl = Constant.STORE_URL;

    public IPrefs Prefs => prefs ??= EnginePrefs.Instance;

    /// <summary>Offered after a won match when the player has not rated yet and at least one match was counted.</summary>
    public static bool ShouldOffer(IPrefs prefs, int matchesCounted) =>
        prefs.GetInt(KeyPrefs.RATE) != 1 && matchesCounted >= 1;

    public override void OnCreate()
    {
        base.OnCreate();
        if (cs?.Kit is { } kit) Build(kit, cs.Root);
        btn1.SetOnClick(OnClick1);
        btn5.SetOnClick(OnClick5);
    }

    public void OnClick1()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        Notices.Current.OnShowPopup(ThanksTitle, ThanksText, Notices.Current.DisablePopup, "OK", null, "");
        SavePrefs();
        OnClose();
    }

    public void OnClick5()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        opener.Open(storeUrl);
        SavePrefs();
        OnClose();
    }

    public void SavePrefs()
    {
        Prefs.SetInt(KeyPrefs.RATE, 1);
        Prefs.Save();
    }

    private void Build(UiKit kit, Panel root)
    {
        ScreenParts.Backdrop(root, 150);
        var body = ScreenParts.Card(kit, root, 560, "Enjoying Parkside?", spacing: 14);
        body.Widgets.Add(ScreenParts.Text(kit, "You won! If you like the game, tell others with a rating."));
        var stars = new HorizontalStackPanel { Spacing = 6, HorizontalAlignment = HorizontalAlignment.Center };
        for (int i = 0; i < 5; i++) stars.Widgets.Add(ScreenParts.Picture(kit, IconArt.Star, 56, 56));
        body.Widgets.Add(stars);
        btn1 = ScreenParts.Button(kit, "NOT REALLY", "secondary", 200);
        btn5 = ScreenParts.Button(kit, "I LOVE IT!", "accent", 220);
        var buttons = ScreenParts.ButtonRow(6, btn1, btn5);
        body.Widgets.Add(buttons);
    }
}
