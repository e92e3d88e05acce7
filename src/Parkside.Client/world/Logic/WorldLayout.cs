using System.Globalization;
using Microsoft.Xna.Framework;

namespace Parkside.Client.World;

/// <summary>One placed thing of a scene layout.</summary>
public sealed record LayoutItem(string Kind, Vector2 At, IReadOnlySet<string> Flags)
{
    public bool Has(string flag) => Flags.Contains(flag);
}

/// <summary>
/// A world scene as authored text: the ground picture, the spawn point and the props, one per
/// line ("kind x y flags…", '#' starts a comment). Unknown lines are reported, not guessed.
/// </summary>
public sealed class WorldLayout
{
    public const int Width = 32;
    public const int Height = 18;

    public string Ground { get; private set; } = "";
    public Vector2 Spawn { get; private set; }
    public List<LayoutItem> Items { get; } = [];

    /// <summary>The playable area (the camera and the walls keep to it).</summary>
    public static Rectangle BoundsRect => new(-Width / 2, -Height / 2, Width, Height);

    public static WorldLayout Parse(string text)
    {
        var layout = new WorldLayout();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
                continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "ground" && parts.Length == 2)
            {
                layout.Ground = parts[1];
                continue;
            }
            if (parts.Length < 3 || !TryNumber(parts[1], out var x) || !TryNumber(parts[2], out var y))
                throw new FormatException($"layout line {lineNo}: expected 'kind x y [flags]', got '{line}'");
            if (parts[0] == "spawn")
                layout.Spawn = new Vector2(x, y);
            else
                layout.Items.Add(new LayoutItem(parts[0], new Vector2(x, y), parts.Skip(3).ToHashSet(StringComparer.Ordinal)));
        }
        return layout;
    }

    /// <summary>The layout shipped for a scene (content/world/NAME.layout, embedded in the client).</summary>
    public static WorldLayout Load(string sceneName)
    {
        using var stream = typeof(WorldLayout).Assembly.GetManifestResourceStream("world." + sceneName + ".layout")
            ?? throw new InvalidOperationException("no layout for " + sceneName);
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
