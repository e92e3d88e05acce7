namespace Parkside.Protocol.Net.SocketIO;

/// <summary>
/// Reconnection delays as the JS manager computes them: base × 2^attempt, moved up or down by up to
/// factor × delay at random, then capped.
/// </summary>
public sealed class Backoff
{
    private readonly Func<double> random;

    public Backoff(int minMs = 1000, int maxMs = 5000, double jitter = 0.5, Func<double>? random = null)
    {
        MinMs = minMs;
        MaxMs = maxMs;
        Jitter = Math.Clamp(jitter, 0, 1);
        this.random = random ?? Random.Shared.NextDouble;
    }

    public int MinMs { get; }
    public int MaxMs { get; }
    public double Jitter { get; }
    public int Attempts { get; private set; }

    /// <summary>The delay before the next attempt; counts the attempt.</summary>
    public int Duration()
    {
        var ms = MinMs * Math.Pow(2, Math.Min(Attempts, 62));
        Attempts++;
        if (Jitter > 0)
        {
            var r = random();
            var deviation = Math.Floor(r * Jitter * ms);
            ms = ((int)Math.Floor(r * 10) & 1) == 0 ? ms - deviation : ms + deviation;
        }
        return (int)Math.Min(ms, MaxMs);
    }

    public void Reset() => Attempts = 0;
}
