using System.Collections;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Modes.Sapper;

/// <summary>
/// A match was proposed: ten seconds to accept. Accepting covers the button and waits for the
/// opponent; letting the time run out leaves the queue. When an accepted match falls through, the
/// popup closes and the player goes back to finding.
/// </summary>
public sealed class AcceptPopup : ScreenPopup
{
    public const string WaitingText = "Waiting for opponent...";
    public const string OpponentNotReady = "The opponent is not ready!";

    [NotCloned]
    public UiButton accept = new();

    [NotCloned]
    public UiText countdownText = new();

    /// <summary>Laid over the button once it has been used.</summary>
    [NotCloned]
    public GameObject? deactiveBtn;

    public int countdownBase = 10;
    public float countdown = 10f;
    public bool accepted;

    /// <summary>Seconds the application was away that the count-down did not see, as the network host measured them.</summary>
    public Func<float> TimePause { get; set; } = static () => NetMonobehavior.Instance?.TimeMissed ?? 0f;

    private static FindOpponentPopup? Lobby => MiniGamePopupManager.instance?.findOpponent is { } p && p.CheckInstance() ? p.PopupBase : null;

    public override void OnCreate()
    {
        base.OnCreate();
        deactiveBtn ??= UiNode.Create("deactiveBtn", null, Transform, active: false).GameObject;
        accept.SetOnClick(OnAcceptBtnClick);
    }

    public override void OnShow()
    {
        base.OnShow();
        AudioManager.PlayIfAny(AudioManager.SoundName.PopupFloat);
        deactiveBtn?.SetActive(false);
        countdown = countdownBase;
        countdownText.Text = LobbyRules.Shown(countdown);
        StopRoutine(nameof(CountDown));
        StartRoutine(CountDown(), nameof(CountDown));
    }

    private IEnumerator CountDown()
    {
        while (true)
        {
            var running = countdown > 0;
            yield return new WaitForSeconds(1f);
            if (!running)
                break;
            countdown -= 1;
            countdownText.Text = LobbyRules.Shown(countdown);
            AudioManager.PlayIfAny(AudioManager.SoundName.TimeCounting);
        }
        if (!accepted)
        {
            Lobby?.OnCancelBtnClick();
        }
        else
        {
            accepted = false;
            Notices.Current.OnShowToast(OpponentNotReady);
        }
        Notices.Current.DisableFullScreen();
        OnClose();
    }

    public void OnAcceptBtnClick()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.ClickAccept);
        Notices.Current.OnShowFullScreen(WaitingText, false);
        if (NetMonobehavior.Instance is { } net)
            net.isLoading = true;
        if (countdown < 1)
        {
            deactiveBtn?.SetActive(true);
            return;
        }
        var id = MinigameData.Instance.matchId;
        if (MiniGame.Instance.gameName == MiniGameName.MortarFun)
            ClientSend.Send(new CSMortarAcceptMatch(id));
        else
            ClientSend.Send(new CSSapperReady(id, true));
        deactiveBtn?.SetActive(true);
        accepted = true;
    }

    /// <summary>Back from the background: the time spent away comes off the count-down at once.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (paused || !GameObject.ActiveInHierarchy)
            return;
        countdown = LobbyRules.AfterPause(countdown, TimePause());
        countdownText.Text = LobbyRules.Shown(countdown);
    }

    /// <summary>
    /// The back key on the proposal: not accepted yet, it declines at once as the time-out would
    /// (finding stops); once accepted the wait for the opponent goes on.
    /// </summary>
    public void Decline()
    {
        if (accepted)
            return;
        Lobby?.OnCancelBtnClick();
        OnClose();
    }

    /// <summary>The match is ready: the popup goes without sending anything more.</summary>
    public void CloseForMatch()
    {
        accepted = false;
        StopRoutine(nameof(CountDown));
        base.OnClose();
    }

    public override void OnClose()
    {
        StopRoutine(nameof(CountDown));
        if (accepted)
        {
            deactiveBtn?.SetActive(false);
            Lobby?.SendFind();
            accepted = false;
        }
        // The wait for the opponent is over; the network host may catch up again.
        if (NetMonobehavior.Instance is { } net)
            net.isLoading = false;
        base.OnClose();
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        if (Kit is not { } kit)
            return;
        var card = theme.MakeDialog("Match found!", 480, out var body, out _);
        body.Spacing = 14;
        var subtitle = theme.MakeText("An opponent is ready for you.", theme.FontSize);
        body.Widgets.Add(subtitle);

        var dial = new Panel { Width = 150, Height = 150, HorizontalAlignment = HorizontalAlignment.Center };
        dial.Widgets.Add(new Image { Renderable = ScreenParts.Art(kit, AcceptArt.Dial).ToMyra(), Width = 150, Height = 150 });
        var number = theme.Base.MakeLabel("10", 64, new Color(0x3B, 0x2A, 0x3E));
        number.Font = Engine.Graphics.Fonts.Get(64);
        number.HorizontalAlignment = HorizontalAlignment.Center;
        number.VerticalAlignment = VerticalAlignment.Center;
        countdownText = new UiText(number);
        dial.Widgets.Add(number);
        body.Widgets.Add(dial);
        body.Widgets.Add(theme.MakeText("Accept before the time runs out.", theme.SmallFontSize, theme.Palette.TextMuted));

        var slot = new Panel { Width = 280, Height = 64, HorizontalAlignment = HorizontalAlignment.Center, Margin = new Thickness(0, 6, 0, 0) };
        var button = theme.MakeButton("ACCEPT", null, "primary", 280);
        button.MinHeight = 64;
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        accept = new UiButton(button);
        slot.Widgets.Add(button);
        var cover = new Panel
        {
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Background = theme.Patch(ThemeArt.Toast),
        };
        var coverText = theme.Base.MakeLabel("Accepted", theme.FontSize + 2, theme.Palette.Panel);
        coverText.HorizontalAlignment = HorizontalAlignment.Center;
        coverText.VerticalAlignment = VerticalAlignment.Center;
        cover.Widgets.Add(coverText);
        slot.Widgets.Add(cover);
        deactiveBtn = UiNode.Create("deactiveBtn", cover, Transform, active: false).GameObject;
        body.Widgets.Add(slot);
        Modal(root, card);
    }
}

/// <summary>The accept popup's count-down dial.</summary>
public static class AcceptArt
{
    public static readonly Engine.Art.ArtRecipe Dial = new("lobby/accept-dial", 1, 150, 150, (c, _) => DrawDial(c));

    private static void DrawDial(SkiaSharp.SKCanvas c)
    {
        var ink = new SkiaSharp.SKColor(0x3B, 0x2A, 0x3E);
        Engine.Art.ArtShapes.ShadedCircle(c, 75, 75, 66, new SkiaSharp.SKColor(0xFF, 0xE2, 0x8A), ink, 5);
        using var ring = Engine.Art.ArtShapes.Outline(new SkiaSharp.SKColor(0xFF, 0xB7, 0x2B), 10);
        ring.StrokeCap = SkiaSharp.SKStrokeCap.Round;
        c.DrawArc(new SkiaSharp.SKRect(22, 22, 128, 128), -90, 300, false, ring);
        using var inner = Engine.Art.ArtShapes.Fill(new SkiaSharp.SKColor(0xFF, 0xF8, 0xEC));
        c.DrawCircle(75, 75, 44, inner);
    }
}
