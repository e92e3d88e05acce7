using System.Globalization;
using Microsoft.Xna.Framework;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.Modes.Sapper;

/// <summary>
/// The time left in the match, "m:ss" at the foot of the screen: at the limit the healthier player
/// wins, so it is worth seeing. Drawn from digit pictures rather than text, so its tick every second
/// lays nothing out and makes no garbage.
/// </summary>
public sealed class MatchClock : Behaviour
{
    /// <summary>Where the clock's centre sits on the virtual screen.</summary>
    public static readonly Vector2 Centre = new(965, 670);

    private const float DigitWidth = 15;
    private static readonly Color Late = new(0xFF, 0x8A, 0x6A);

    [NotCloned]
    private readonly SpriteRenderer?[] _glyphs = new SpriteRenderer?[5];

    [NotCloned]
    private SpriteRenderer? _back;

    [NotCloned]
    private int _shown = -1;

    /// <summary>What the clock reads for this many seconds left: whole seconds, rounded up.</summary>
    public static string Reading(float secondsLeft)
    {
        int s = (int)MathF.Ceiling(Math.Max(0, secondsLeft));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        if (UiKit.For(Runtime)?.Art is not { } art)
            return;
        _back = Piece(art, SapperArt.HpBack, 1_999_000, Centre);
        _back.Size = new Vector2(120, 44);
        _back.SliceBorder = 10;
        for (int i = 0; i < _glyphs.Length; i++)
            _glyphs[i] = Piece(art, SapperArt.ClockGlyph(0), 1_999_100, Centre + new Vector2((i - 2) * DigitWidth, 0));
        if (_glyphs[2] is { } colon && art.TryGet(SapperArt.ClockColon, out var c))
            colon.Sprite = c;
        Show(0);
    }

    private SpriteRenderer Piece(Engine.Art.ArtLibrary art, string name, int order, Vector2 at)
    {
        var go = new GameObject("Clock", Runtime);
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingOrder = order;
        r.Sprite = art.TryGet(name, out var region) ? region : null;
        return r;
    }

    protected override void Update()
    {
        float left = GameController.Instance.SecondsLeft;
        int whole = (int)MathF.Ceiling(Math.Max(0, left));
        if (whole != _shown)
            Show(whole);
    }

    private void Show(int seconds)
    {
        _shown = seconds;
        if (_back is null || UiKit.For(Runtime)?.Art is not { } art)
            return;
        bool on = seconds > 0;
        _back.Visible = on;
        int minutes = Math.Min(99, seconds / 60), rest = seconds % 60;
        Span<int> digits = [minutes / 10, minutes % 10, -1, rest / 10, rest % 10];
        for (int i = 0; i < _glyphs.Length; i++)
        {
            if (_glyphs[i] is not { } g)
                continue;
            // The leading minute shows only from ten minutes up.
            g.Visible = on && (i != 0 || digits[0] > 0);
            g.Color = seconds <= 10 ? Late : Color.White;
            if (digits[i] >= 0 && art.TryGet(SapperArt.ClockGlyph(digits[i]), out var r))
                g.Sprite = r;
        }
        // Under ten minutes the reading is "m:ss": shift it half a digit to stay centred.
        float shift = digits[0] > 0 ? 0 : -DigitWidth / 2;
        for (int i = 0; i < _glyphs.Length; i++)
            if (_glyphs[i] is { } g)
                g.Transform.Position = new Vector3(Centre + new Vector2((i - 2) * DigitWidth + shift, 0), 0);
    }
}
