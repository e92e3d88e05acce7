/*
 * Covers the parsers below the message level, from the outside in. EnginePacket splits a frame
 * into type and data, SocketPacket splits that data into type, namespace, ack id and payload, and
 * SocketEvent takes the event name and first argument out of the payload. EngineHandshake reads
 * the JSON that opens a connection. All of them report bad input by returning false, and the tests
 * try both well-formed text and near misses.
 */
using System.Text;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Protocol.Tests;

public class PacketCodecTests
{
    [Theory]
    [InlineData("0{\"sid\":\"a\"}", EnginePacketType.Open, "{\"sid\":\"a\"}")]
    [InlineData("1", EnginePacketType.Close, "")]
    [InlineData("2", EnginePacketType.Ping, "")]
    [InlineData("3probe", EnginePacketType.Pong, "probe")]
    [InlineData("42[\"x\"]", EnginePacketType.Message, "2[\"x\"]")]
    [InlineData("6", EnginePacketType.Noop, "")]
    public void Engine_packets_parse_type_and_data(string frame, EnginePacketType type, string data)
    {
        Assert.True(EnginePacket.TryParse(frame, out var t, out var d));
        Assert.Equal(type, t);
        Assert.Equal(data, d);
        // The overload for bytes yields only the type, so there is no data to compare.
        Assert.True(EnginePacket.TryParse(Encoding.UTF8.GetBytes(frame), out var tb));
        Assert.Equal(type, tb);
        Assert.Equal(frame, EnginePacket.Format(type, data.Length == 0 ? null : data));
    }

    /// <summary>
    /// "/" is the character just before '0' and 7 is one above the highest type, so both ends of
    /// the range check are tested.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("x2")]
    [InlineData("/")]
    public void Engine_garbage_is_refused(string frame)
    {
        Assert.False(EnginePacket.TryParse(frame, out _, out _));
        Assert.False(EnginePacket.TryParse(Encoding.UTF8.GetBytes(frame), out _));
    }

    /// <summary>
    /// An ack id of -1 means none was given, and a missing namespace reads as "/". In 2/chat,7["a"]
    /// the namespace runs up to the comma, 7 is the ack id and the payload starts at the bracket;
    /// in 1/admin the namespace ends with the text.
    /// </summary>
    [Theory]
    [InlineData("0", SocketPacketType.Connect, "/", -1L, "")]
    [InlineData("0{\"sid\":\"s\"}", SocketPacketType.Connect, "/", -1L, "{\"sid\":\"s\"}")]
    [InlineData("1", SocketPacketType.Disconnect, "/", -1L, "")]
    [InlineData("2[\"a\",{}]", SocketPacketType.Event, "/", -1L, "[\"a\",{}]")]
    [InlineData("212[\"a\"]", SocketPacketType.Event, "/", 12L, "[\"a\"]")]
    [InlineData("2/chat,7[\"a\"]", SocketPacketType.Event, "/chat", 7L, "[\"a\"]")]
    [InlineData("0/admin,", SocketPacketType.Connect, "/admin", -1L, "")]
    [InlineData("1/admin", SocketPacketType.Disconnect, "/admin", -1L, "")]
    [InlineData("3123[]", SocketPacketType.Ack, "/", 123L, "[]")]
    [InlineData("4{\"message\":\"no\"}", SocketPacketType.ConnectError, "/", -1L, "{\"message\":\"no\"}")]
    [InlineData("2/,[\"a\"]", SocketPacketType.Event, "/", -1L, "[\"a\"]")]
    public void Socket_packets_parse_and_format_round_trip(string text, SocketPacketType type, string nsp, long ack, string payload)
    {
        Assert.True(SocketPacket.TryParse(text, out var p, out var pl));
        Assert.Equal(type, p.Type);
        Assert.Equal(nsp, p.Namespace);
        Assert.Equal(ack, p.AckId);
        Assert.Equal(payload, pl);
        // The formatted text is parsed again and the parts are compared, because the text itself
        // may differ: an explicit "/" namespace means the same as none.
        var again = SocketPacket.Format(type, nsp, ack, payload.Length == 0 ? null : payload);
        Assert.True(SocketPacket.TryParse(again, out var q, out var ql));
        Assert.Equal((p.Type, p.Namespace, p.AckId, pl), (q.Type, q.Namespace, q.AckId, ql));
    }

    /// <summary>
    /// Type 5 is a binary event, refused with or without an attachment count. The last case has a
    /// 22-digit ack id, which overflows a long and must fail instead of wrapping around.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9")]
    [InlineData("5")]
    [InlineData("51-[\"a\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("21234567890123456789012[\"a\"]")]
    public void Socket_garbage_and_binary_are_refused(string text) =>
        Assert.False(SocketPacket.TryParse(text, out _, out _));

    [Theory]
    [InlineData("[\"sc_login\",{\"resultCode\":1}]", "sc_login", "{\"resultCode\":1}", 1)]
    [InlineData("[\"e\",{\"a\":[1,{\"b\":2}]},3,\"x\"]", "e", "{\"a\":[1,{\"b\":2}]}", 3)]
    [InlineData("[\"e\"]", "e", "", 0)]
    [InlineData(" [ \"e\\u0041\" , 5 ] ", "eA", "5", 1)]
    public void Event_arrays_give_name_and_first_argument(string json, string name, string firstArg, int count)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        Assert.True(SocketEvent.TryParse(bytes, out var n, out var ev));
        Assert.Equal(name, n);
        Assert.Equal(count, ev.ArgCount);
        Assert.Equal(firstArg, Encoding.UTF8.GetString(ev.FirstArgOf(bytes)));
    }

    /// <summary>
    /// The buffer must hold exactly one complete array whose first element is a string; a valid
    /// array followed by anything more is refused as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[1,{}]")]
    [InlineData("[\"e\",{]")]
    [InlineData("[\"e\",{}")]
    [InlineData("[\"e\",{}]]")]
    [InlineData("[\"e\",{}] x")]
    [InlineData("[\"e\",{}][\"f\"]")]
    [InlineData("null")]
    public void Malformed_event_arrays_are_refused(string json) =>
        Assert.False(SocketEvent.TryParse(Encoding.UTF8.GetBytes(json), out _, out _));

    [Fact]
    public void Deep_nesting_and_overlong_names_are_refused_without_throwing()
    {
        // The brackets are balanced, so the depth alone is the reason for refusal. It has to come
        // back as false, since this text arrives from the network.
        var deep = "[\"e\"," + new string('[', 5000) + new string(']', 5000) + "]";
        Assert.False(SocketEvent.TryParse(Encoding.UTF8.GetBytes(deep), out _, out _));
        // Well formed apart from its 1000-character name, so only a length limit can reject it.
        var longName = "[\"" + new string('n', 1000) + "\",{}]";
        Assert.False(SocketEvent.TryParse(Encoding.UTF8.GetBytes(longName), out _, out _));
    }

    [Fact]
    public void Handshake_round_trips_and_requires_heartbeat_values()
    {
        var h = new EngineHandshake { Sid = "abc", PingInterval = 100, PingTimeout = 50 };
        Assert.True(EngineHandshake.TryParse(Encoding.UTF8.GetBytes(h.ToJson()), out var back));
        Assert.Equal(("abc", 100, 50), (back.Sid, back.PingInterval, back.PingTimeout));
        // A session id alone is not enough: without interval and timeout the client could not tell
        // when a link is dead.
        Assert.False(EngineHandshake.TryParse("{\"sid\":\"a\"}"u8, out _));
        Assert.False(EngineHandshake.TryParse("nope"u8, out _));
    }
}
