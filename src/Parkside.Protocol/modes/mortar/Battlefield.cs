/*
 * Reads the line-based text that describes a mortar battlefield, checks it, and answers where
 * shots start and where avatars can be hit. Parse starts from the property defaults, overwrites
 * them keyword by keyword, and then checks what can only be judged at the end: two stands and some
 * ground. The embedded fields are parsed once, on first use of All, in a fixed order. ForMatch
 * hashes the match id into that list, so two programs agree on a field only if they ship the same
 * list in the same order.
 */
using System.Globalization;

namespace Parkside.Protocol.Mortar;

/// <summary>
/// Tells how to read a GroundPiece's W and H: full width and height for a box, the radius in both
/// for a circle.
/// </summary>
public enum GroundShape
{
    Box,
    Circle,
}

/// <summary>One piece of ground tagged as platform: a box (centre, size) or a circle (centre, radius in <see cref="W"/>).</summary>
public sealed record GroundPiece(GroundShape Shape, float X, float Y, float W, float H, string Look);

/// <summary>A hit box relative to an avatar's feet, as seen facing right.</summary>
public sealed record HitBox(float X, float Y, float W, float H);

/// <summary>
/// A battlefield as authored in content/mortar/*.field: the ground, the two stands, where the
/// sight sits, the avatars' hit boxes, the camera limits and the backdrop. Client and server read
/// the same files, so both simulate a shot over the same ground.
/// </summary>
public sealed class Battlefield
{
    /// <summary>
    /// Stays empty during parsing unless a name line sets it; Parse then falls back to the file
    /// name.
    /// </summary>
    public string Name { get; private set; } = "";
    public string Backdrop { get; private set; } = "";
    /// <summary>
    /// Acts along y, which points up, so it must be negative; the parser rejects zero and above.
    /// </summary>
    public float Gravity { get; private set; } = -9.81f;
    public float RockRadius { get; private set; } = 0.25f;
    public float CameraLeft { get; private set; } = -10;
    public float CameraRight { get; private set; } = 10;
    /// <summary>
    /// Must lie between ViewMin and ViewMax, both ends allowed. The defaults keep this too, since a
    /// file may omit the view line.
    /// </summary>
    public float ViewSize { get; private set; } = 7.5f;
    public float ViewMin { get; private set; } = 5f;
    public float ViewMax { get; private set; } = 11f;

    /// <summary>The feet of the two avatars, by side.</summary>
    public (float X, float Y)[] Stands { get; } = new (float, float)[2];

    /// <summary>The sight relative to the feet, towards the opponent (mirrored on the right).</summary>
    public (float X, float Y) SightOffset { get; private set; } = (0.6f, 1.1f);

    public HitBox Head { get; private set; } = new(0, 1.55f, 0.85f, 0.9f);
    public HitBox Body { get; private set; } = new(0, 0.55f, 0.7f, 1.1f);
    public List<GroundPiece> Ground { get; } = [];

    /// <summary>Where a shot of <paramref name="side"/> starts: its sight.</summary>
    public (float X, float Y) SightOf(PlayerMortar side)
    {
        // The side's enum value is the array index, so it must match the parser, which stores left
        // at 0 and right at 1.
        var (x, y) = Stands[(int)side];
        // Only x is mirrored. With the default offset (0.6, 1.1), a right stand at (4, 0) gives a
        // sight at (3.4, 1.1).
        float dx = side == PlayerMortar.playerLeft ? SightOffset.X : -SightOffset.X;
        return (x + dx, y + SightOffset.Y);
    }

    /// <summary>A hit box of the avatar on <paramref name="side"/> in world units: centre and size.</summary>
    public HitBox BoxOf(PlayerMortar side, CharacterPart part)
    {
        // Any part other than the head is answered with the body box.
        var box = part == CharacterPart.head ? Head : Body;
        var (x, y) = Stands[(int)side];
        float dx = side == PlayerMortar.playerLeft ? box.X : -box.X;
        // Makes a copy with a new centre, so the authored box stays relative to the feet and can
        // be reused for both sides.
        return box with { X = x + dx, Y = y + box.Y };
    }

    /// <summary>Reads a battlefield; a bad line throws <see cref="FormatException"/> naming the file and line.</summary>
    public static Battlefield Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var field = new Battlefield();
        // Track whether each stand was given, because an unset stand is (0, 0) and can't be told
        // from an authored one.
        bool left = false, right = false;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Drops everything from the first # on. Trimming also removes the carriage return left
            // by Windows line endings, since the text is split on the line feed alone.
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
                continue;
            var p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Does not return despite its type; it throws with the current line number, so code
            // after a call runs only when the check passed.
            string Fail(string why) => throw new FormatException($"{fileName}:{lineNo}: {why} in '{line}'");
            // Index 0 is the keyword, so values start at 1. The invariant culture makes 1.5 read
            // alike on every machine, and the finite check refuses NaN and infinity, which would
            // spoil later comparisons.
            float N(int i)
            {
                if (i >= p.Length)
                    Fail("missing number " + i);
                if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    Fail($"'{p[i]}' is not a number");
                return v;
            }
            // The count includes the keyword, so Count(4) for a stand line reports that 3 values
            // were expected.
            void Count(int n)
            {
                if (p.Length != n)
                    Fail($"expected {n - 1} values after '{p[0]}'");
            }
            float Positive(int i)
            {
                var v = N(i);
                if (v <= 0)
                    Fail("size must be positive");
                return v;
            }
            switch (p[0])
            {
                case "name":
                    if (p.Length < 2)
                        Fail("missing name");
                    // Joins the remaining words with single spaces, so a name may have several
                    // words but loses repeated spaces.
                    field.Name = string.Join(' ', p.Skip(1));
                    break;
                case "backdrop":
                    Count(2);
                    field.Backdrop = p[1];
                    break;
                case "gravity":
                    Count(2);
                    field.Gravity = N(1);
                    if (field.Gravity >= 0)
                        Fail("gravity must pull down (negative)");
                    break;
                case "rock":
                    Count(2);
                    field.RockRadius = Positive(1);
                    break;
                case "camera":
                    Count(3);
                    field.CameraLeft = N(1);
                    field.CameraRight = N(2);
                    // Equal limits are accepted, which leaves the camera a single x position.
                    if (field.CameraLeft > field.CameraRight)
                        Fail("camera left limit is right of the right one");
                    break;
                case "view":
                    Count(4);
                    field.ViewSize = Positive(1);
                    field.ViewMin = Positive(2);
                    field.ViewMax = Positive(3);
                    if (field.ViewMin > field.ViewSize || field.ViewSize > field.ViewMax)
                        Fail("view size must lie between its min and max");
                    break;
                case "stand":
                    Count(4);
                    // A repeated stand line for the same side replaces the earlier one, whereas
                    // platform lines add up.
                    if (p[1] == "left")
                    {
                        field.Stands[0] = (N(2), N(3));
                        left = true;
                    }
                    else if (p[1] == "right")
                    {
                        field.Stands[1] = (N(2), N(3));
                        right = true;
                    }
                    else
                        Fail("stand must be 'left' or 'right'");
                    break;
                case "sight":
                    Count(3);
                    field.SightOffset = (N(1), N(2));
                    break;
                case "hitbox":
                    Count(6);
                    // The numbers are read before the part is checked, so a bad number is reported
                    // ahead of a wrong part name.
                    var box = new HitBox(N(2), N(3), Positive(4), Positive(5));
                    if (p[1] == "head")
                        field.Head = box;
                    else if (p[1] == "body")
                        field.Body = box;
                    else
                        Fail("hitbox must be 'head' or 'body'");
                    break;
                case "platform":
                    if (p.Length < 2)
                        Fail("missing platform shape");
                    if (p[1] == "box")
                    {
                        // Counts the keyword and shape as well: 2 + 4 numbers = 6, or 7 with a
                        // look. Without one the piece gets grass.
                        if (p.Length is not (6 or 7))
                            Fail("expected 'platform box x y w h [look]'");
                        field.Ground.Add(new GroundPiece(GroundShape.Box, N(2), N(3), Positive(4), Positive(5), p.Length == 7 ? p[6] : "grass"));
                    }
                    else if (p[1] == "circle")
                    {
                        if (p.Length is not (5 or 6))
                            Fail("expected 'platform circle x y r [look]'");
                        // One radius fills both W and H, so H is set for circles too.
                        var r = Positive(4);
                        field.Ground.Add(new GroundPiece(GroundShape.Circle, N(2), N(3), r, r, p.Length == 6 ? p[5] : "grass"));
                    }
                    else
                        Fail("platform must be 'box' or 'circle'");
                    break;
                default:
                    Fail($"unknown keyword '{p[0]}'");
                    break;
            }
        }
        if (!left || !right)
            throw new FormatException($"{fileName}: both 'stand left' and 'stand right' are needed");
        if (field.Ground.Count == 0)
            throw new FormatException($"{fileName}: no platform");
        if (field.Name.Length == 0)
            field.Name = Path.GetFileNameWithoutExtension(fileName);
        return field;
    }

    /// <summary>
    /// Defers reading until first use and runs the load once, even with several threads. A failed
    /// load is remembered, so each later access throws the same exception.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Battlefield>> Shipped = new(LoadShipped);

    /// <summary>Every battlefield shipped with the game, in name order.</summary>
    public static IReadOnlyList<Battlefield> All => Shipped.Value;

    /// <summary>The battlefield of a match: both sides derive it from the match id alone.</summary>
    public static Battlefield ForMatch(string? matchId)
    {
        // Computes its own hash because .NET's string hash codes differ between processes. It
        // relies on uint multiplication wrapping on overflow. A null id counts as empty and keeps
        // the start value.
        uint h = 2166136261;
        foreach (var ch in matchId ?? "")
            h = (h ^ ch) * 16777619;
        // The remainder is taken unsigned before the cast, so the index can't be negative. With
        // three fields an empty id gives 2166136261 % 3 = 1. Adding or removing a field changes
        // which one a given id picks.
        return All[(int)(h % (uint)All.Count)];
    }

    private static List<Battlefield> LoadShipped()
    {
        var assembly = typeof(Battlefield).Assembly;
        var list = new List<Battlefield>();
        // Ordinal sorting makes the order independent of culture and of how the resources were
        // embedded, which ForMatch needs.
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith("mortar.", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            // Turns the resource name back into a content path, so parse errors point at the
            // authored file.
            list.Add(Parse(reader.ReadToEnd(), "content/mortar/" + name["mortar.".Length..]));
        }
        // An empty list would otherwise make ForMatch divide by zero.
        if (list.Count == 0)
            throw new InvalidOperationException("no battlefield is shipped");
        return list;
    }
}
