/*
 * Runs the free box from the button press to the new character. RequestBox sends the request, the
 * answer comes back through the message dispatcher to OnBuyBox, and that starts the open animation
 * and fills the result popup while keeping it hidden. Update steps the box, whose effect event
 * reaches HandleEvent and starts Reveal, which flashes the screen and shows the result. OnCreate
 * has to make the box before Start subscribes to its events. Without a UI kit the same path runs
 * with no widgets.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Skeleton;
using Parkside.Engine.UI;
using Parkside.Protocol;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>
/// The free character box: a closed box, one button; the server's character opens it, and at the
/// open animation's "effect" the screen flashes and the new-character popup shows the result.
/// Open it with <c>new Popup&lt;BuyCharacterPopup&gt;().PopupBase.OnShow()</c>.
/// </summary>
public sealed class BuyCharacterPopup : PopupBase
{
    public enum BoxAnimation
    {
        Idle = 0,
        Open = 1,
        Open2 = 2,
    }

    public const string WaitText = "Please waiting until character created!";
    public const string FailedText = "Failed! Please try again!";

    /// <summary>Seconds between the flash starting and the new character showing, and again until the flash goes.</summary>
    public const float RevealStep = 0.325f;

    /// <summary>
    /// SetBoxAnimation indexes this map directly, so an enum value without an entry here throws.
    /// The names must match those of the animations in BoxRig.
    /// </summary>
    public static readonly IReadOnlyDictionary<BoxAnimation, string> boxAnimDics = new Dictionary<BoxAnimation, string>
    {
        [BoxAnimation.Idle] = "idle",
        [BoxAnimation.Open] = "open",
        [BoxAnimation.Open2] = "open2",
    };

    public string effectEvent = BoxRig.Effect;

    [NotCloned]
    public BoxAnimator? box;

    [NotCloned]
    public Flash blink = new();

    [NotCloned]
    public UiButton bBuy = new();

    [NotCloned]
    public Popup<NewCharacterPopup> newCharacterPopup = new();

    /// <summary>
    /// Kept in a field so that OnClose removes the very delegate that OnShow added.
    /// </summary>
    [NotCloned]
    private MessageHandler? _onBuyBox;

    /// <summary>True while the request is out and the button should not be pressed again.</summary>
    public bool Waiting { get; private set; }

    public override void OnCreate()
    {
        base.OnCreate();
        var kit = cs?.Kit;
        var data = BoxRig.Build(kit is null ? null : art => ScreenParts.Art(kit, BoxArt.Recipes.First(r => r.Name == art)));
        if (kit is not null && cs is not null)
            Build(kit, cs.Root, data);
        else
            box = new BoxAnimator(data);
        // Hooked up after Build, which replaces bBuy; a handler set earlier would stay on the
        // discarded button.
        bBuy.SetOnClick(RequestBox);
        blink.Hide();
    }

    protected override void Start()
    {
        base.Start();
        if (box is not null) box.State.Event += HandleEvent;
    }

    protected override void Update()
    {
        base.Update();
        // The box advances here alone, since its widget is built with AutoUpdate off. Its rig
        // events are therefore raised from within this call.
        box?.Advance(Runtime.Clock.DeltaTime);
        blink.Advance(Runtime.Clock.DeltaTime);
    }

    public override void OnShow()
    {
        base.OnShow();
        _onBuyBox ??= OnBuyBox;
        MessageDispatcher.Instance.AddListener(DispatcherKey.BUY_BOX, _onBuyBox);
        SetBoxAnimation(BoxAnimation.Idle, true);
    }

    public override void OnClose()
    {
        if (_onBuyBox is not null) MessageDispatcher.Instance.RemoveListener(DispatcherKey.BUY_BOX, _onBuyBox);
        base.OnClose();
    }

    /// <summary>Puts the named animation on track 0 of the box.</summary>
    public TrackEntry? SetBoxAnimation(BoxAnimation animation, bool isLoop) =>
        box?.State.SetAnimation(0, boxAnimDics[animation], isLoop);

    /// <summary>The button: asks the server for a free character.</summary>
    public void RequestBox()
    {
        // Waiting is set before the request goes out and cleared in OnBuyBox, so further presses
        // in between send nothing.
        if (Waiting) return;
        AudioManager.PlayIfAny(AudioManager.SoundName.ClickAccept);
        Waiting = true;
        Notices.Current.OnShowFullScreen(WaitText, true);
        if (NetMonobehavior.Instance is { } net) net.isLoading = true;
        ClientSend.Send(new CSGetFree());
    }

    public void OnBuyBox(DispatcherMessage message)
    {
        // The wait state, the full-screen notice and the loading flag are cleared before the
        // answer is examined, so a refusal also leaves the button usable.
        Waiting = false;
        Notices.Current.DisableFullScreen();
        if (NetMonobehavior.Instance is { } net) net.isLoading = false;
        // Success needs all three: the right message type, s equal to 1 and a character. An answer
        // with s = 1 but no character still shows the failure text, and the box stays in its idle
        // loop.
        if (message.Data is not SCBuyBox answer || answer.s != 1 || answer.c is null)
        {
            blink.Hide();
            Notices.Current.OnShowToast(FailedText);
            return;
        }
        SetBoxAnimation(BoxAnimation.Open, false);
        var reveal = newCharacterPopup.PopupBase;
        reveal.InitStats(answer.c);
        // Made now so it is filled, but only shown at the effect.
        reveal.GameObject.SetActive(false);
        // The character is also stored in the local user data, if there is any, without waiting
        // for another profile message.
        if (GameData.Instance?.userData is { } user) user.character = answer.c;
        // The box is spent, so the button goes; headless there is no widget to hide.
        if (bBuy.Widget is not null) bBuy.Visible = false;
    }

    public void HandleEvent(TrackEntry trackEntry, RigEvent e)
    {
        if (e.Name == effectEvent) StartRoutine(Reveal(), nameof(Reveal));
    }

    /// <summary>
    /// With RevealStep at 0.325 s the popup appears when the flash has faded to about 0.63, so the
    /// white still covers part of its arrival. At 0.65 s the flash is down to about 0.04 and is
    /// hidden. Counted from the start of "open", the popup shows at about 0.93 s.
    /// </summary>
    private IEnumerator Reveal()
    {
        blink.Play();
        AudioManager.PlayIfAny(AudioManager.SoundName.PopupGreat);
        yield return new WaitForSeconds(RevealStep);
        newCharacterPopup.PopupBase.OnShow();
        yield return new WaitForSeconds(RevealStep);
        blink.Hide();
        yield return null;
    }

    private void Build(UiKit kit, Panel root, SkeletonData data)
    {
        ScreenParts.Backdrop(root, 170);
        var stack = ScreenParts.Card(kit, root, 620, "Your free character box", spacing: 8);
        stack.Widgets.Add(ScreenParts.Centred(ScreenParts.Text(kit, "Open it to meet the character you will play with.", kit.Theme.SmallFontSize, kit.Theme.Palette.TextMuted)));
        var stage = new Panel { Height = 380, HorizontalAlignment = HorizontalAlignment.Stretch, ClipToBounds = true };
        var view = new SkeletonWidget
        {
            Data = data,
            AutoUpdate = false,
            PixelsPerUnit = 0.9f,
            Anchor = new Vector2(0.5f, 0.86f),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        // The animator takes over the widget's own rig and state, so advancing it moves what is
        // drawn on screen.
        box = new BoxAnimator(view.Rig, view.State);
        stage.Widgets.Add(view);
        stack.Widgets.Add(stage);
        bBuy = ScreenParts.Button(kit, "OPEN BOX", "accent", 260);
        bBuy.Widget!.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(bBuy.Widget);
        blink.Widget = new Panel
        {
            Background = new SolidBrush(Color.White),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Visible = false,
        };
        // Added to the root last so that the flash covers the card and everything on it.
        root.Widgets.Add(blink.Widget);
    }

    /// <summary>The full-screen flash: "Blink" rises to white quickly and fades out.</summary>
    public sealed class Flash
    {
        public const float RiseSeconds = 0.12f;
        public const float FadeSeconds = 0.55f;
        private float _time;

        public Widget? Widget { get; set; }
        public bool Visible { get; private set; }
        public float Opacity { get; private set; }

        public void Play()
        {
            _time = 0;
            Visible = true;
            Apply();
        }

        public void Hide()
        {
            Visible = false;
            Opacity = 0;
            if (Widget is not null) Widget.Visible = false;
        }

        /// <summary>
        /// Does nothing while hidden, so time counts only from the latest Play.
        /// </summary>
        public void Advance(float seconds)
        {
            if (!Visible) return;
            _time += seconds;
            Apply();
        }

        private void Apply()
        {
            // Rises in a straight line to 1 at 0.12 s, then falls to 0 at 0.67 s: 0.06 s gives
            // 0.5, and so does 0.395 s. Past the end Max holds it at 0, and Visible stays true
            // until Hide is called.
            Opacity = _time < RiseSeconds ? _time / RiseSeconds : Math.Max(0, 1 - (_time - RiseSeconds) / FadeSeconds);
            if (Widget is null) return;
            Widget.Visible = true;
            Widget.Opacity = Opacity;
        }
    }
}
