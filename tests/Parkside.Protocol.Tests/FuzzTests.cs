/*
 * Feeds reproducible broken input to the frame reader, the handshake parser, the datagram decoders
 * and a live connection. Cases mixes raw noise, joined junk and mutated copies of well-formed
 * seeds, and each test passes that stream to its target. An exception fails the test by itself.
 * Known good input, given after each case or at the end, shows that no damage carries over, and
 * minimum counts in some tests show that the corpus reaches the intended paths.
 */
using System.Text;
using System.Text.Json;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;
using Parkside.Protocol.Tests.Interop;

namespace Parkside.Protocol.Tests;

/// <summary>Random and mutated input to every decoder: each case is decoded or dropped, never thrown, and the next good one still works.</summary>
[Collection(SingletonCollection.Name)]
public sealed class FuzzTests
{
    /// <summary>
    /// Well-formed Engine.IO and Socket.IO packets for mutation to start from. They include an
    /// integer just above 2^53, which a double cannot hold exactly, extra event arguments, an
    /// acknowledgement id (the 12 in "4212"), a namespace, and bare control packets such as ping
    /// "2" and pong "3".
    /// </summary>
    private static readonly string[] Seeds =
    [
        "42[\"t_sc_login\",{\"resultCode\":1,\"big\":9007199254740993,\"list\":[1,2,3],\"_id\":\"a\",\"r\":2}]",
        "42[\"t_cmm\",{\"a\":5,\"s\":1,\"p\":{\"x\":1.5,\"y\":2,\"dX\":0,\"dY\":1,\"f\":3}}]",
        "42[\"t_sc_note\",{\"text\":\"h\\u00e9llo\"},{\"x\":1},\"extra\"]",
        "40{\"sid\":\"abc\"}",
        "0{\"sid\":\"s\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000}",
        "4212[\"t_sc_note\",{}]",
        "42/chat,[\"t_sc_note\",{}]",
        "2", "3", "6", "41", "1",
    ];

    /// <summary>
    /// Fragments aimed at parser limits: deep nesting, numbers too large for double or long (the
    /// last is long.MaxValue + 1), a lone surrogate escape, a NUL, and tokens that are not JSON.
    /// </summary>
    private static readonly string[] Junk =
    [
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "1e999999", "-99999999999999999999999", "\"\\uD800\"", "\u00ff\u00fe", "null", "{}", "[]", ",", "\"", "\\",
        "{\"resultCode\":{\"resultCode\":[]}}", "\0", "\u2028", "true", "NaN", "9223372036854775808",
    ];

    private static byte[] Mutate(Random rng, byte[] seed)
    {
        // Works on a copy, because the caller reuses the same seed arrays for later cases.
        var b = new List<byte>(seed);
        var steps = rng.Next(1, 5);
        for (var s = 0; s < steps; s++)
        {
            // Between one and four edits are made. A case whose guard fails falls through to
            // default, which does nothing on three bytes or fewer, so an edit may change nothing
            // and the buffer may become empty.
            switch (rng.Next(7))
            {
                case 0 when b.Count > 0:
                    b[rng.Next(b.Count)] = (byte)rng.Next(256);
                    break;
                case 1 when b.Count > 1:
                    b.RemoveRange(rng.Next(b.Count), 1);
                    break;
                case 2 when b.Count > 0:
                    var at = rng.Next(b.Count);
                    // The length is clamped to what remains: with 5 bytes, at = 3 and a draw of 8,
                    // only 2 are removed.
                    b.RemoveRange(at, Math.Min(rng.Next(1, 12), b.Count - at));
                    break;
                case 3:
                    b.InsertRange(rng.Next(b.Count + 1), Encoding.UTF8.GetBytes(Junk[rng.Next(Junk.Length)]));
                    break;
                case 4 when b.Count > 2:
                    // The cut is at least 1, so truncation leaves one byte or more.
                    var cut = rng.Next(1, b.Count);
                    b.RemoveRange(cut, b.Count - cut); // truncated text
                    break;
                case 5:
                    var extra = new byte[rng.Next(1, 8)];
                    rng.NextBytes(extra);
                    // Count + 1 as the exclusive bound also allows appending. Offsets are in
                    // bytes, so an insertion can split a multi-byte character.
                    b.InsertRange(rng.Next(b.Count + 1), extra);
                    break;
                default:
                    if (b.Count > 3)
                    {
                        // Repeats a slice of the buffer elsewhere. Since from is at most Count -
                        // 3, at least three bytes remain after it, which keeps the range for len
                        // valid; len is at most 15.
                        var from = rng.Next(b.Count - 2);
                        var len = rng.Next(1, Math.Min(16, b.Count - from));
                        b.InsertRange(rng.Next(b.Count + 1), b.GetRange(from, len));
                    }
                    break;
            }
        }
        return [.. b];
    }

    private static IEnumerable<byte[]> Cases(int seed, int count, string[] seeds)
    {
        // A fixed seed replays the same cases, so a failure can be repeated. Adding or reordering
        // a draw, here or in Mutate, changes the cases that follow.
        var rng = new Random(seed);
        var seedBytes = seeds.Select(Encoding.UTF8.GetBytes).ToArray();
        for (var i = 0; i < count; i++)
        {
            // Of every four cases one is raw noise of 0 to 63 bytes, one is "42" with two junk
            // pieces, and two are mutated seeds. For 20000 cases that is 5000, 5000 and 10000.
            switch (i % 4)
            {
                case 0:
                    var raw = new byte[rng.Next(0, 64)];
                    rng.NextBytes(raw);
                    yield return raw;
                    break;
                case 1:
                    yield return Encoding.UTF8.GetBytes("42" + Junk[rng.Next(Junk.Length)] + Junk[rng.Next(Junk.Length)]);
                    break;
                default:
                    yield return Mutate(rng, seedBytes[rng.Next(seedBytes.Length)]);
                    break;
            }
        }
    }

    [Fact]
    public void Frame_reader_survives_random_and_mutated_frames()
    {
        TestRegistry.Ensure();
        var registry = HClientManager.Instance.Server;
        var good = Encoding.UTF8.GetBytes("42[\"t_sc_login\",{\"resultCode\":7}]");
        var kinds = new Dictionary<FrameKind, int>();
        foreach (var frame in Cases(20261223, 20000, Seeds))
        {
            var kind = SocketFrame.Read(frame, registry, out var msg, out var why);
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            // The out values must agree with the result: a message exactly when the kind is
            // Message, and a reason exactly when it is Dropped.
            Assert.Equal(kind == FrameKind.Message, msg is not null);
            Assert.Equal(kind == FrameKind.Dropped, why is not null);
            // Reading a good frame after each case shows that the previous one left nothing
            // behind.
            Assert.Equal(FrameKind.Message, SocketFrame.Read(good, registry, out var next, out _));
            Assert.Equal(7, Assert.IsType<TSCLogin>(next).resultCode);
        }
        // The corpus reaches both outcomes, so the test exercises the decoder, not just the framing.
        Assert.True(kinds.GetValueOrDefault(FrameKind.Message) > 100, string.Join(", ", kinds));
        Assert.True(kinds.GetValueOrDefault(FrameKind.Dropped) > 1000, string.Join(", ", kinds));
    }

    [Fact]
    public void Server_side_decoders_survive_the_same_input()
    {
        TestRegistry.Ensure();
        var registry = HClientManager.Instance.Client;
        foreach (var frame in Cases(7, 5000, Seeds))
        {
            SocketFrame.Read(frame, registry, out _, out _);
            // Skips the leading packet-type character, as in "0{...}". Math.Min gives an empty
            // span for an empty frame, where a plain AsSpan(1) would throw.
            EngineHandshake.TryParse(frame.AsSpan(Math.Min(1, frame.Length)), out _);
            MessageCodec.TryDecodeClientDatagram(frame, out _, out _);
        }
        Assert.Equal(FrameKind.Message, SocketFrame.Read("42[\"t_cs_chat\",{\"text\":\"ok\"}]"u8, registry, out var m, out _));
        Assert.Equal("ok", Assert.IsType<TCSChat>(m).text);
    }

    [Fact]
    public void Datagram_handler_survives_random_and_mutated_datagrams()
    {
        TestRegistry.Ensure();
        // Received is static, so notes from other tests are removed first.
        TSCNote.Received.Clear();
        var loop = new ManualMainLoop();
        using var udp = new UDPNetworkManager("127.0.0.1", 9, loop); // never initialised: Handle only
        string[] seeds =
        [
            "t_sc_note:{\"text\":\"x:y\"}",
            "t_cmm:{\"a\":5,\"s\":1,\"p\":{\"x\":1.5,\"y\":2}}",
            "t_sc_login:{\"resultCode\":1}",
        ];
        var handled = 0;
        foreach (var d in Cases(99, 20000, seeds))
        {
            if (udp.Handle(d))
                handled++;
            // Taken after the fuzzed datagram, because that one may itself decode to a note and
            // add to the list.
            var before = TSCNote.Received.Count;
            Assert.True(udp.Handle("t_sc_note:{\"text\":\"good\"}"u8));
            Assert.Equal(before + 1, TSCNote.Received.Count);
        }
        // Both counts guard the corpus: some datagrams must be handled and many dropped, or the
        // loop would prove little.
        Assert.True(handled > 50, $"handled {handled}");
        Assert.True(udp.Dropped > 5000, $"dropped {udp.Dropped}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Live_connection_survives_garbage_packets_from_the_server(int eio)
    {
        // Declared before the client, so it is disposed after it and the client can disconnect
        // while the server still runs.
        using var peer = NodePeer.Start("remember");
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();
        var sent = 0;
        foreach (var frame in Cases(eio * 31, 300, Seeds))
        {
            var text = Encoding.UTF8.GetString(frame);
            // Engine packets travel as "4" + data here; a leading '1' would be a real disconnect.
            var data = text.Length > 1 && text[0] == '4' ? text[1..] : text;
            if (data.StartsWith('1') || data.Contains('\n', StringComparison.Ordinal) || data.Length == 0)
                continue;
            peer.Command(JsonSerializer.Serialize(new { cmd = "raw", data }));
            sent++;
        }
        peer.Command("{\"cmd\":\"emit\",\"args\":[\"t_sc_note\",{\"text\":\"after garbage\"}]}");
        // Any is used because a mutated frame may have delivered notes of its own before this one.
        c.Until(() => TSCNote.Received.Any(n => n.text == "after garbage"), "the good message after the garbage");
        Assert.Empty(c.Disconnects);
        Assert.True(c.Channel.IsConnected);
        // Makes sure the filter above did not discard most of the 300 cases.
        Assert.True(sent > 200);
    }
}
