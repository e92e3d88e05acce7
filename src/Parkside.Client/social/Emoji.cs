using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Thickness = Myra.Graphics2D.Thickness;

namespace Parkside.Client.Social;

/// <summary>
/// Shows an emoji over a figure: a bubble that pops up, bobs and fades. Attach it to any figure
/// (<see cref="Attach"/>); <see cref="ShowEmoji"/> plays the state named for the emoji id.
/// </summary>
public sealed class EmojiController : Behaviour
{
    public const float ShowSeconds = 2.4f;
    public const float PopSeconds = 0.25f;
    public const float FadeSeconds = 0.4f;
    public const string Hidden = "Hidden";

    public Animator? anim;

    /// <summary>The animator state of each emoji id 0–3; an empty name shows nothing.</summary>
    public string[] emojiName = ["EmojiLaugh", "EmojiAngry", "EmojiCry", "EmojiLove"];

    /// <summary>Height of the bubble's centre above the figure, in scene units.</summary>
    public float height = 1.6f;

    /// <summary>Size of the bubble in scene units.</summary>
    public float size = 1.1f;

    /// <summary>A HUD picture that shows the same emoji (the match panel), if any.</summary>
    public Image? panelImage;

    /// <summary>The id shown last, or −1.</summary>
    public int CurrentId { get; private set; } = -1;

    private SpriteRenderer? _bubble, _face;

    /// <summary>Puts an emoji controller above <paramref name="figure"/> (a child object) and returns it.</summary>
    public static EmojiController Attach(Transform figure, float height = 1.6f, int sortingOrder = 880000)
    {
        ArgumentNullException.ThrowIfNull(figure);
        var go = new GameObject("Emoji", figure.GameObject.Runtime);
        go.Transform.SetParent(figure, false);
        go.AddComponent<Animator>();
        var emoji = go.AddComponent<EmojiController>();
        emoji.height = height;
        emoji.MakeSprites(sortingOrder);
        return emoji;
    }

    protected override void Awake()
    {
        base.Awake();
        anim = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        var states = new AnimatorController { DefaultState = Hidden };
        states.Add(new AnimatorState(Hidden, 0f));
        foreach (var name in emojiName.Where(n => !string.IsNullOrEmpty(n)))
            states.Add(new AnimatorState(name, ShowSeconds) { Next = Hidden });
        anim.Controller = states;
    }

    public void ShowEmoji(byte id)
    {
        if (id >= emojiName.Length || string.IsNullOrEmpty(emojiName[id]) || anim is null || !anim.HasState(emojiName[id]))
            return;
        CurrentId = id;
        anim.Play(emojiName[id]);
        var art = UiKit.For(Runtime)?.Art;
        if (_face is not null && art is not null && art.TryGet(SocialArt.Emoji(id), out var face))
            _face.Sprite = face;
        if (panelImage is not null && art is not null && art.TryGet(SocialArt.Emoji(id), out var pic))
            panelImage.Renderable = pic.ToMyra();
        Apply();
    }

    /// <summary>True while an emoji is on show.</summary>
    public bool IsShowing => anim?.CurrentStateName is { } s && s != Hidden;

    protected override void Update() => Apply();

    /// <summary>Scale and fade at the current moment of the state: pop in, bob, fade out.</summary>
    public static (float Scale, float Alpha, float Bob) Pose(float t)
    {
        if (t < 0 || t >= ShowSeconds)
            return (0f, 0f, 0f);
        float scale = t < PopSeconds ? Easing.Evaluate(Ease.OutBack, t / PopSeconds) : 1f;
        float alpha = t > ShowSeconds - FadeSeconds ? (ShowSeconds - t) / FadeSeconds : 1f;
        float bob = MathF.Sin(t * 6f) * 0.06f;
        return (scale, alpha, bob);
    }

    private void Apply()
    {
        bool on = IsShowing;
        var (scale, alpha, bob) = on && anim is not null ? Pose(anim.StateTime) : (0f, 0f, 0f);
        if (_bubble is not null && _face is not null)
        {
            _bubble.Enabled = _face.Enabled = on;
            _bubble.Transform.LocalPosition = new Vector3(0, height + bob, 0);
            _bubble.Size = new Vector2(size, size) * scale;
            _face.Size = new Vector2(size * 0.7f, size * 0.7f) * scale;
            _bubble.Color = Color.White * alpha;
            _face.Color = Color.White * alpha;
        }
        if (panelImage is not null)
        {
            panelImage.Visible = on;
            panelImage.Opacity = alpha;
        }
    }

    private void MakeSprites(int sortingOrder)
    {
        var bubbleGo = new GameObject("EmojiBubble", Runtime);
        bubbleGo.Transform.SetParent(Transform, false);
        _bubble = bubbleGo.AddComponent<SpriteRenderer>();
        _bubble.SortingOrder = sortingOrder;
        var faceGo = new GameObject("EmojiFace", Runtime);
        faceGo.Transform.SetParent(bubbleGo.Transform, false);
        faceGo.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        _face = faceGo.AddComponent<SpriteRenderer>();
        _face.SortingOrder = sortingOrder + 1;
        if (UiKit.For(Runtime)?.Art is { } art && art.TryGet(SocialArt.EmojiBubble, out var bubble))
            _bubble.Sprite = bubble;
        Apply();
    }
}

/// <summary>The gap an emoji sender keeps between two emoji: ready when <see cref="Left"/> is at or below 0.</summary>
public interface IEmojiCooldown
{
    float Length { get; }
    float Left { get; }
    void Restart();
}

/// <summary>A cool-down in seconds of game time: ready at or below 0.</summary>
public sealed class EmojiCooldown(float length = EmojiCooldown.DefaultSeconds) : IEmojiCooldown
{
    public const float DefaultSeconds = 3f;

    public float Length { get; set; } = length;
    public float Left { get; private set; }

    public void Restart() => Left = Length;

    public void Tick(float dt)
    {
        if (Left > 0)
            Left -= dt;
    }
}

/// <summary>
/// The emoji picker of the match screen: a list that slides in and out, four buttons that send an
/// emoji while the match panel's cool-down allows, and (on keyboards) the keys 1–4.
/// </summary>
public sealed class EmojiMobileUI : Behaviour
{
    public const string ShowState = "ShowListEmoji";
    public const string HideState = "HideListEmoji";

    /// <summary>The slide animation playing, by state name.</summary>
    public string animator = HideState;
    public bool isShowing;

    /// <summary>Keys 1–4 send emoji 0–3 (keyboard platforms).</summary>
    public bool listenKeys = true;

    /// <summary>The cool-down; the match panel hands in its own, which it counts down itself.</summary>
    public IEmojiCooldown cooldown = new EmojiCooldown();

    public UiFlag list = new();

    private static readonly KeyCode[] Keys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4];

    public void ShowListEmoji()
    {
        animator = ShowState;
        isShowing = true;
        list.Visible = true;
    }

    public void HideListEmoji()
    {
        animator = HideState;
        isShowing = false;
        list.Visible = false;
    }

    public void ChangeShowHideListEmoji()
    {
        if (isShowing)
            HideListEmoji();
        else
            ShowListEmoji();
    }

    /// <summary>Sends emoji <paramref name="num"/> unless the cool-down still runs; true when sent.</summary>
    public bool SendCSUseEmoji(int num)
    {
        if (cooldown.Left > 0 || num < 0 || num >= SocialArt.EmojiCount)
            return false;
        ClientSend.Send(new CSUseEmoji((byte)num));
        cooldown.Restart();
        HideListEmoji();
        return true;
    }

    protected override void Update()
    {
        (cooldown as EmojiCooldown)?.Tick(Runtime.Clock.DeltaTime);
        if (!listenKeys)
            return;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (Runtime.Input.GetKeyDown(Keys[i]))
                SendCSUseEmoji(i);
        }
    }

    /// <summary>
    /// Builds the toggle and the four emoji buttons into <paramref name="root"/>, in its lower
    /// right corner (or lower left); the list opens beside the toggle, and both dim while the
    /// cool-down runs.
    /// </summary>
    public void BuildView(Panel root, bool right = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (UiKit.For(Runtime) is not { } kit)
            return;
        var holder = new HorizontalStackPanel
        {
            Spacing = 10,
            HorizontalAlignment = right ? HorizontalAlignment.Right : HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Bottom,
            Margin = new Thickness(right ? 0 : 20, 0, right ? 20 : 0, 16),
        };
        var buttons = new HorizontalStackPanel { Spacing = 6, Padding = new Thickness(10, 6), Background = kit.Theme.Patch(ThemeArt.Card), VerticalAlignment = VerticalAlignment.Center };
        for (int i = 0; i < SocialArt.EmojiCount; i++)
        {
            int id = i;
            buttons.Widgets.Add(EmojiButton(kit, id, 56, () => SendCSUseEmoji(id)));
        }
        var toggle = EmojiButton(kit, 0, 84, ChangeShowHideListEmoji, bubble: true);
        _dimmed = [buttons, toggle];
        holder.Widgets.Add(right ? list.Bind(buttons) : toggle);
        holder.Widgets.Add(right ? toggle : list.Bind(buttons));
        root.Widgets.Add(holder);
    }

    [NotCloned]
    private Widget[] _dimmed = [];

    protected override void LateUpdate()
    {
        float opacity = cooldown.Left > 0 ? 0.45f : 1f;
        foreach (var w in _dimmed)
            w.Opacity = opacity;
    }

    private static Button EmojiButton(UiKit kit, int id, int size, Action onClick, bool bubble = false)
    {
        // No padding: the theme's button padding would squeeze the face out of round.
        var b = new Button { Width = size, Height = size, Padding = new Thickness(0), Background = null, OverBackground = null, PressedBackground = null };
        var content = new Panel { Width = size, Height = size };
        int face = size - 8;
        if (bubble && kit.Art.TryGet(SocialArt.EmojiBubble, out var back))
        {
            content.Widgets.Add(new Image { Renderable = back.ToMyra(), Width = size, Height = size });
            face = size * 56 / 100;
        }
        if (kit.Art.TryGet(SocialArt.Emoji(id), out var art))
        {
            content.Widgets.Add(new Image
            {
                Renderable = art.ToMyra(),
                Width = face,
                Height = face,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = bubble ? VerticalAlignment.Top : VerticalAlignment.Center,
                Top = bubble ? size * 15 / 100 : 0,
            });
        }
        b.Content = content;
        b.Click += (_, _) => onClick();
        return b;
    }
}
