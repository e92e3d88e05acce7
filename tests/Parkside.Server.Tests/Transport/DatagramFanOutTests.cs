/*
 * Binds a set of loopback UDP sockets, passes their serialized addresses to one
 * UdpRelay.SendToMany call, then reads the sockets in turn to compare the bytes and look for a
 * second copy.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Parkside.Server.Transport;

namespace Parkside.Server.Tests.Transport;

/// <summary>A room's fan-out sent in batches: every receiver gets the datagram exactly once, whatever the batch size.</summary>
public sealed class DatagramFanOutTests
{
    /// <summary>
    /// The last case exceeds one batch by seven receivers, so the send has to continue into a
    /// further batch without skipping or repeating an address.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(49)]
    [InlineData(DatagramBatch.MaxPerCall + 7)]
    public async Task Each_receiver_gets_the_datagram_once(int receivers)
    {
        using var relay = new UdpRelay(IPAddress.Loopback, 0, NullLogger.Instance);
        var sockets = Enumerable.Range(0, receivers).Select(_ =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Binding before the send lets the system hold the datagram until its socket is read.
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return s;
        }).ToList();
        try
        {
            var payload = "cmm:{\"a\":7,\"s\":3}"u8.ToArray();
            relay.SendToMany([.. sockets.Select(s => s.LocalEndPoint!.Serialize())], payload);
            var buffer = new byte[256];
            foreach (var s in sockets)
            {
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                int n = await s.ReceiveAsync(buffer, SocketFlags.None, wait.Token);
                Assert.Equal(payload, buffer[..n]);
                Assert.Equal(0, s.Available); // one copy, not two
            }
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }
}
