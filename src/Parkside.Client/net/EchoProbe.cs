using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Parkside.Client.Net;

/// <summary>Measures the response time of an address; a negative result means it did not answer.</summary>
public interface IEchoProbe
{
    Task<long> Measure(string address);
}

/// <summary>ICMP echo requests through the operating system.</summary>
public sealed class PingEchoProbe : IEchoProbe
{
    public const int TimeoutMs = 2000;

    public static readonly PingEchoProbe Instance = new();

    public async Task<long> Measure(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return -1;
        try
        {
            using var ping = new Ping();
            var started = Stopwatch.GetTimestamp();
            var reply = await ping.SendPingAsync(address, TimeoutMs).ConfigureAwait(false);
            if (reply.Status != IPStatus.Success)
                return -1;
            // Loopback answers in under a millisecond; the reply then says 0, which is right.
            return reply.RoundtripTime > 0 ? reply.RoundtripTime : (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            return -1;
        }
    }
}
