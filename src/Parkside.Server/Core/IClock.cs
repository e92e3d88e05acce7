namespace Parkside.Server.Core;

/// <summary>Time source of every rule that expires or limits, so tests can step it by hand.</summary>
public interface IClock
{
    long NowMs { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
