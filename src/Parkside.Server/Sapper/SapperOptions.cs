namespace Parkside.Server.Sapper;

/// <summary>Settings of the Sapper mode ("Parkside:Sapper"); the item values and arenas are content, not settings.</summary>
public sealed class SapperOptions
{
    /// <summary>Length of a match; at the limit the higher remaining health share wins, equal shares draw.</summary>
    public int TimeLimitSeconds { get; set; } = 180;

    /// <summary>How long a dropped player's seat waits for them before the other player wins.</summary>
    public int SeatKeptSeconds { get; set; } = 30;

    /// <summary>Seed of the drops, arena choice and critical hits of every match (tests); null draws a fresh one per match.</summary>
    public int? Seed { get; set; }

    /// <summary>Difficulty of a bot seat that names none (content/sapper/bots.txt).</summary>
    public string BotDifficulty { get; set; } = "normal";

    /// <summary>A bot waits this long after the start before it acts, so a person's scene has loaded.</summary>
    public int BotStartDelayMs { get; set; } = 2500;

    /// <summary>A movement report may be this many times farther than the player's speed allows before it is clamped.</summary>
    public double MoveTolerance { get; set; } = 1.5;

    /// <summary>Distance always allowed on top of the speed, for jitter between frames (cells).</summary>
    public double MoveSlackCells { get; set; } = 0.35;

    /// <summary>How long after an explosion or laser its hit and wall reports are still heard.</summary>
    public int ReportWindowMs { get; set; } = 3000;

    /// <summary>A client may report its bomb's explosion this much before the server's own fuse (clock skew).</summary>
    public int EarlyExplodeToleranceMs { get; set; } = 600;

    /// <summary>Shortest gap between two emoji of one player.</summary>
    public int EmojiCooldownMs { get; set; } = 1000;
}
