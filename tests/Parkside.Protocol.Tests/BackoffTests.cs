/*
 * Checks the reconnection delays, the default channel settings and the WebSocket address built
 * from a server address. The random source is passed into Backoff, so a constant gives exact
 * delays and a seeded generator gives repeatable ones.
 */
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Protocol.Tests;

public class BackoffTests
{
    [Fact]
    public void The_channel_opens_with_the_reconnection_settings_of_the_js_manager()
    {
        var o = new HSocketIOChannel("http://127.0.0.1:1/test/").Options;
        // The attempt count is int.MaxValue, in effect no limit.
        Assert.Equal((true, 2147483647, 1000, 5000, 0.5, 20000),
            (o.Reconnection, o.ReconnectionAttempts, o.ReconnectionDelay, o.ReconnectionDelayMax, o.RandomizationFactor, o.Timeout));
    }

    [Theory]
    // r = 0: even branch, no deviation; r = 0.5: deviation 25 % of the delay, odd branch adds it.
    [InlineData(0.0, new[] { 1000, 2000, 4000, 5000, 5000 })]
    [InlineData(0.5, new[] { 1250, 2500, 5000, 5000, 5000 })]
    [InlineData(0.99, new[] { 1495, 2990, 5000, 5000, 5000 })]
    [InlineData(0.45, new[] { 775, 1550, 3100, 5000, 5000 })]
    public void Delays_follow_the_js_manager(double r, int[] expected)
    {
        var b = new Backoff(1000, 5000, 0.5, () => r);
        // For r = 0.45 the deviation of 225 is subtracted, giving 775, then 1550 and 3100; the
        // fourth, 8000 - 1800 = 6200, is capped at 5000.
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => b.Duration()));
        b.Reset();
        Assert.Equal(expected[0], b.Duration());
    }

    [Fact]
    public void Random_delays_stay_within_half_of_the_base_and_under_the_cap()
    {
        var rng = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var b = new Backoff(random: rng.NextDouble);
            Assert.InRange(b.Duration(), 500, 1500);
            Assert.InRange(b.Duration(), 1000, 3000);
            for (var k = 0; k < 40; k++)
                Assert.InRange(b.Duration(), 1000, 5000);
        }
    }

    /// <summary>
    /// The scheme maps http to ws and https to wss, an address with no path gets /socket.io/, and
    /// port 443 disappears because Uri omits a scheme's default port.
    /// </summary>
    [Theory]
    [InlineData("http://10.0.0.5:11115/test/", 3, "ws://10.0.0.5:11115/test/?EIO=3&transport=websocket")]
    [InlineData("http://10.0.0.5:11115/test/", 4, "ws://10.0.0.5:11115/test/?EIO=4&transport=websocket")]
    [InlineData("http://host:8080/test", 3, "ws://host:8080/test/?EIO=3&transport=websocket")]
    [InlineData("https://host:443/test/", 4, "wss://host/test/?EIO=4&transport=websocket")]
    [InlineData("http://host:1234", 3, "ws://host:1234/socket.io/?EIO=3&transport=websocket")]
    public void WebSocket_address_keeps_the_trailing_slash_and_names_the_revision(string uri, int eio, string expected) =>
        Assert.Equal(expected, new SocketIOOptions { EngineIOVersion = eio }.WebSocketUri(uri).AbsoluteUri);
}
