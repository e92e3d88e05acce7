using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.UI;
using Parkside.Protocol;

namespace Parkside.Client.Services;

/// <summary>
/// The announcement ticker across the top of the shared scenes: repeats the latest server text,
/// scrolling right to left; a new text takes over at the next pass. The world hub calls
/// <see cref="TurnOn"/>, the lobby <see cref="TurnOff"/>; the player list listens "ANNOUNCE" with <see cref="OnGetSC"/>.
/// </summary>
public sealed class Announcement : SingletonDontDestroy<Announcement>
{
    /// <summary>
    /// The ticker sits in the top bar's free stretch: right of the HUD's Exit and Settings
    /// buttons (which end at x = 396) and left of the ping and balance pills (which start near
    /// x = 920), so it covers no control. It also lets every click through.
    /// </summary>
    public const int FrameLeft = 412;

    public const int FrameTop = 18;
    public const int FrameWidth = 430;
    public const int FrameHeight = 44;

    /// <summary>Above the world HUD (10), below the top bar (50) and every popup.</summary>
    public const int CanvasOrder = 20;

    /// <summary>Scene units (pixels) per second.</summary>
    public int scrollSpeed = 120;

    public float width;
    public bool playing = true;
    public Vector3 startPos;

    /// <summary>The text's x position inside the frame.</summary>
    public float tAnnounceTransform;

    [NotCloned]
    public UiText tAnnounce = new();

    [NotCloned]
    public Widget? announce;

    [NotCloned]
    public Panel? announceBox;

    [NotCloned]
    private Label? _label;

    [NotCloned]
    private string _announcement = "";

    /// <summary>The store's latest announcement (kept here when there is no store, in tests).</summary>
    public string announcement
    {
        get => GameData.Instance?.announcement ?? _announcement;
        set
        {
            _announcement = value ?? "";
            if (GameData.Instance is { } store) store.announcement = _announcement;
        }
    }

    /// <summary>True while the ticker shows.</summary>
    public bool Shown { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        var canvas = GetComponent<ScreenCanvas>() ?? GameObject.AddComponent<ScreenCanvas>();
        canvas.sortingOrder = CanvasOrder;
        if (canvas.Kit is { } kit) Build(kit, canvas.Root);
        var w = announceBox?.Width ?? FrameWidth;
        startPos = new Vector3(w + 100, 0, 0);
        tAnnounceTransform = startPos.X;
        Pause();
    }

    public void OnGetSC(DispatcherMessage message)
    {
        if (message.Data is not SCAnnouncement sc) return;
        announcement = sc.t ?? "";
        if (playing) Continue();
    }

    protected override void Update()
    {
        base.Update();
        if (!playing) return;
        if (tAnnounceTransform < -(width + 75))
            RefeshAnouncement();
        else
            tAnnounceTransform -= Runtime.Clock.DeltaTime * scrollSpeed;
        if (_label is not null) _label.Left = (int)MathF.Round(tAnnounceTransform);
    }

    public void RefeshAnouncement()
    {
        var text = announcement;
        if (string.IsNullOrWhiteSpace(text))
        {
            Pause();
            return;
        }
        Continue();
        tAnnounce.Text = text;
        width = PreferredWidth(text);
        tAnnounceTransform = startPos.X;
        if (_label is not null) _label.Left = (int)startPos.X;
    }

    /// <summary>Shows the ticker and starts a pass (the world scene's interface is up).</summary>
    public void TurnOn()
    {
        playing = true;
        Continue();
        RefeshAnouncement();
    }

    /// <summary>Hides the ticker and stops scrolling until the next <see cref="TurnOn"/> (the lobby).</summary>
    public void TurnOff()
    {
        Pause();
        playing = false;
    }

    public void Pause() => SetShown(false);

    public void Continue() => SetShown(true);

    private void SetShown(bool shown)
    {
        Shown = shown;
        if (announce is not null) announce.Visible = shown;
    }

    private float PreferredWidth(string text)
    {
        if (_label?.Font is { } font) return font.MeasureString(text).X;
        // No window: about half an em per character at the ticker's size.
        return text.Length * 11f;
    }

    private void Build(UiKit kit, Panel root)
    {
        _label = new Label
        {
            Font = Parkside.Engine.Graphics.Fonts.Get(22),
            TextColor = Color.White,
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Center,
            Wrap = false,
        };
        tAnnounce = new UiText(_label);
        announceBox = new ClickThroughPanel
        {
            Width = FrameWidth,
            Height = FrameHeight,
            ClipToBounds = true,
            HorizontalAlignment = HorizontalAlignment.Center,
            Padding = new Thickness(0),
        };
        announceBox.Widgets.Add(_label);
        var frame = new ClickThroughPanel
        {
            Background = kit.Theme.Patch(ThemeArt.Toast),
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Top,
            Left = FrameLeft,
            Top = FrameTop,
            Padding = new Thickness(18, 2),
        };
        frame.Widgets.Add(announceBox);
        announce = frame;
        root.Widgets.Add(frame);
    }
}
