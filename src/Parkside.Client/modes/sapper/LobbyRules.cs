using System.Globalization;
using Parkside.Protocol;

namespace Parkside.Client.Modes.Sapper;

/// <summary>What the network delay allows.</summary>
public enum DelayVerdict
{
    /// <summary>No delay measured (a failed probe reads below 0).</summary>
    NoNetwork,
    Play,
    Unstable,
}

/// <summary>The lobby's timing and guard rules, apart from any screen.</summary>
public static class LobbyRules
{
    /// <summary>The highest delay, in milliseconds, at which matchmaking may start.</summary>
    public const int MaxDelayMs = 250;

    /// <summary>Finding gives up after a whole number of seconds drawn from [90, 150).</summary>
    public const int MinFindingSeconds = 90;
    public const int MaxFindingSecondsExclusive = 150;

    public static DelayVerdict Verdict(int delayMs) =>
        delayMs < 0 ? DelayVerdict.NoNetwork : delayMs <= MaxDelayMs ? DelayVerdict.Play : DelayVerdict.Unstable;

    public static int DrawFindingTimeOut(Random random) => random.Next(MinFindingSeconds, MaxFindingSecondsExclusive);

    /// <summary>The finding clock: "00:07", "00:42", "01:15", "02:05".</summary>
    public static string FindingClock(int seconds)
    {
        if (seconds < 10)
            return string.Format(CultureInfo.InvariantCulture, "00:0{0}", Math.Max(0, seconds));
        if (seconds < 60)
            return string.Format(CultureInfo.InvariantCulture, "00:{0}", seconds);
        int minutes = seconds / 60, rest = seconds % 60;
        return string.Format(CultureInfo.InvariantCulture, rest >= 10 ? "0{0}:{1}" : "0{0}:0{1}", minutes, rest);
    }

    /// <summary>The accept count-down after the application was away for <paramref name="timePause"/> seconds.</summary>
    public static float AfterPause(float countdown, float timePause) => Math.Max(0f, countdown - timePause);

    /// <summary>The count-down as shown: its whole seconds.</summary>
    public static string Shown(float countdown) => ((int)countdown).ToString(CultureInfo.InvariantCulture);

    /// <summary>The game's name as players see it, everywhere the lobby names it.</summary>
    public static string GameTitle(MiniGameName game) =>
        game == MiniGameName.MortarFun ? "MortarFun" : "Detonix";

    /// <summary>"Finding opponent" followed by 0–3 dots.</summary>
    public static string FindingText(int dots) => "Finding opponent" + new string('.', Math.Clamp(dots, 0, 3));
}
