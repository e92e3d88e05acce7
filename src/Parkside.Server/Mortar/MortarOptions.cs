namespace Parkside.Server.Mortar;

/// <summary>The MortarFun duel's settings ("Parkside:Mortar").</summary>
public sealed class MortarOptions
{
    /// <summary>Seconds the turn holder has to fire before the turn passes (sent as <c>timeWait</c>).</summary>
    public int TurnSeconds { get; set; } = 20;

    /// <summary>Seconds a dropped player's seat is kept before the match is forfeited; the turn clock stops meanwhile.</summary>
    public int SeatKeptSeconds { get; set; } = 30;

    /// <summary>Seconds to wait for both players' start before starting anyway.</summary>
    public int StartSeconds { get; set; } = 15;

    /// <summary>Seconds after a fire without the shooter's end-of-shot report before the next turn.</summary>
    public int ShotSeconds { get; set; } = 12;

    /// <summary>Launch speed at 100 % power, in units per second (sent as <c>forceMax</c>).</summary>
    public double ForceMax { get; set; } = 30;

    /// <summary>The wind of a turn is drawn uniformly within ± these, in units per second.</summary>
    public double WindMaxX { get; set; } = 4;

    public double WindMaxY { get; set; } = 1;

    /// <summary>Hit points of each player at the start.</summary>
    public int Hp { get; set; } = 100;

    public int HeadDamage { get; set; } = 35;

    public int BodyDamage { get; set; } = 20;

    /// <summary>Damage factors of the projectile kinds, by skill number (0 plain rock, 1 saldan, 2 chicken, 3 x2).</summary>
    public double[] SkillDamage { get; set; } = [1.0, 1.5, 1.25, 2.0];

    /// <summary>How far (units) the server's own trajectory may pass from a reported hit box and still count.</summary>
    public double HitTolerance { get; set; } = 0.35;

    /// <summary>Aim reports relayed per second from the turn holder; the rest are dropped.</summary>
    public int MaxAimPerSecond { get; set; } = 20;

    /// <summary>Seconds a shot of a server bot takes to settle after landing, as a client's would.</summary>
    public double BotShotSettleSeconds { get; set; } = 2;

    /// <summary>Bot difficulties by name; unknown names get <see cref="DefaultBot"/>.</summary>
    public Dictionary<string, MortarBotOptions> Bots { get; set; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["easy"] = new MortarBotOptions { AngleNoise = 6, ForceNoise = 5, SkillChance = 0.15 },
        ["normal"] = new MortarBotOptions { AngleNoise = 1.6, ForceNoise = 1.3, SkillChance = 0.3 },
        ["hard"] = new MortarBotOptions { AngleNoise = 0.4, ForceNoise = 0.3, SkillChance = 0.45 },
    };

    public string DefaultBot { get; set; } = "normal";

    public MortarBotOptions BotFor(string? name) =>
        name is not null && Bots.TryGetValue(name, out var b) ? b
        : Bots.TryGetValue(DefaultBot, out var d) ? d : new MortarBotOptions();
}

/// <summary>How a server bot aims: its noise, its pace and how often it takes a skill.</summary>
public sealed class MortarBotOptions
{
    /// <summary>Standard deviation of the aim angle, degrees.</summary>
    public double AngleNoise { get; set; } = 1.2;

    /// <summary>Standard deviation of the power, percentage points.</summary>
    public double ForceNoise { get; set; } = 1.0;

    /// <summary>Chance per turn of taking an unused skill.</summary>
    public double SkillChance { get; set; } = 0.3;

    /// <summary>Seconds before the first aim report of a turn.</summary>
    public double ThinkSeconds { get; set; } = 1.2;

    /// <summary>Aim reports sent on the way to the final aim, one every <see cref="StepSeconds"/>.</summary>
    public int AimSteps { get; set; } = 4;

    public double StepSeconds { get; set; } = 0.35;
}
