namespace Parkside.Engine.Graphics;

/// <summary>
/// One picture at two sizes: a coarse one at about the size it is usually drawn, and a fine one for
/// close-ups, loaded only once something is drawn larger than the coarse one.
/// </summary>
public sealed class RegionLevels(TextureRegion coarse)
{
    // Drawn up to this much larger than the coarse picture still reads as sharp.
    private const float Slack = 1.1f;

    public TextureRegion Coarse { get; } = coarse;

    /// <summary>The close-up picture, once loaded.</summary>
    public TextureRegion? Fine { get; set; }

    /// <summary>Called when a draw wants the fine picture before it is there (the coarse one is drawn meanwhile).</summary>
    public Action? FineWanted { get; set; }

    /// <summary>The picture for a part drawn <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public TextureRegion For(float width, float height)
    {
        if (width <= Coarse.Width * Slack && height <= Coarse.Height * Slack) return Coarse;
        if (Fine is not null) return Fine;
        FineWanted?.Invoke();
        return Coarse;
    }
}
