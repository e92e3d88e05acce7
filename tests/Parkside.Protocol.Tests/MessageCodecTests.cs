/*
 * Checks how messages become JSON, Socket.IO frames and datagrams, and how they come back as typed
 * objects. Decoding looks the event name up in the registry of one side, server or client, picks
 * the class and fills it from the first argument. Input that cannot be decoded must end in null or
 * a status, not in an exception. The registry is process-wide and has to hold the test messages
 * before any decode, which the constructor sees to.
 */
using System.Text;
using System.Text.Json;
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

[Collection(SingletonCollection.Name)]
public class MessageCodecTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them, whatever
    /// the order.
    /// </summary>
    public MessageCodecTests() => TestRegistry.Ensure();

    [Fact]
    public void Encode_writes_every_public_field_by_name_with_64_bit_integers_in_full()
    {
        // The big and ts values lie beyond 2^53, so a detour through double would round them and
        // fail the checks below.
        var m = new TSCLogin { resultCode = 3, big = long.MaxValue - 1, list = [1, 2], ts = 1234567890123456789, r = 2, _id = "x" };
        using var doc = JsonDocument.Parse(MessageCodec.Encode(m));
        var o = doc.RootElement;
        Assert.Equal(3, o.GetProperty("resultCode").GetInt32());
        Assert.Equal(long.MaxValue - 1, o.GetProperty("big").GetInt64());
        Assert.Equal(1234567890123456789, o.GetProperty("ts").GetInt64());
        Assert.Equal(m.tc, o.GetProperty("tc").GetInt64());
        Assert.Equal(2, o.GetProperty("r").GetInt32());
        Assert.Equal("x", o.GetProperty("_id").GetString());
        Assert.Equal("[1,2]", o.GetProperty("list").GetRawText());
    }

    [Fact]
    public void Login_request_carries_null_id_zero_ts_and_r()
    {
        using var doc = JsonDocument.Parse(MessageCodec.Encode(new TCSLogin { email = "a@b", password = "pw" }));
        // Sorting makes the check independent of write order, while comparing the full list also
        // rules out extra members.
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).Order().ToArray();
        Assert.Equal(new[] { "_id", "email", "password", "r", "tc", "ts" }, names);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("_id").ValueKind);
        Assert.Equal(0, doc.RootElement.GetProperty("ts").GetInt64());
    }

    [Fact]
    public void Properties_are_not_part_of_the_wire()
    {
        using var doc = JsonDocument.Parse(MessageCodec.Encode(new TWithProperty { field = 1 }));
        // The wire carries fields only, so turning a message field into a property would silently
        // remove it from the JSON.
        Assert.False(doc.RootElement.TryGetProperty("Property", out _));
        Assert.True(doc.RootElement.TryGetProperty("field", out _));
    }

    [Fact]
    public void Decode_ignores_unknown_members_and_keeps_constructed_values_for_missing_ones()
    {
        // Taken before decoding: tc is absent from the JSON, so it must keep the value set at
        // construction, which cannot be earlier than this.
        var before = TimeUtils.CurrentTimeMillis();
        var m = Assert.IsType<TSCLogin>(MessageCodec.DecodeServer("t_sc_login", "{\"resultCode\":1,\"extra\":{\"deep\":[1]},\"big\":9007199254740993}"));
        Assert.Equal(1, m.resultCode);
        // 9007199254740993 is 2^53 + 1, the first integer a double cannot hold; rounding would
        // yield ...992.
        Assert.Equal(9007199254740993, m.big);
        Assert.Equal(0, m.r);
        Assert.Null(m._id);
        Assert.True(m.tc >= before);
    }

    /// <summary>
    /// Covers text for a number, a fraction for an integer, values out of range (99999999999 does
    /// not fit an int), the wrong kind of JSON value, and truncated or empty input.
    /// </summary>
    [Theory]
    [InlineData("{\"resultCode\":\"1\"}")]
    [InlineData("{\"resultCode\":1.5}")]
    [InlineData("{\"big\":1e400}")]
    [InlineData("{\"r\":99999999999}")]
    [InlineData("{\"list\":{}}")]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("{\"resultCode\":1")]
    [InlineData("")]
    public void A_member_of_the_wrong_type_fails_that_message_only(string json)
    {
        Assert.Null(MessageCodec.DecodeServer("t_sc_login", json));
        // A good message right after the bad one shows that a failure leaves nothing behind in the
        // codec.
        Assert.NotNull(MessageCodec.DecodeServer("t_sc_login", "{\"resultCode\":2}"));
    }

    [Fact]
    public void Nested_records_and_lists_round_trip()
    {
        var sent = new TSCMove { a = 42, s = 7, p = new TPosition { x = 1.5f, y = -2.25f, dX = 1, dY = 0, f = 3 } };
        var back = Assert.IsType<TSCMove>(MessageCodec.DecodeServer("t_cmm", MessageCodec.Encode(sent)));
        // The coordinates are exact binary fractions, so they can be compared without a tolerance.
        Assert.Equal((42L, 7, 1.5f, -2.25f, 3), (back.a, back.s, back.p!.x, back.p.y, back.p.f));
    }

    [Fact]
    public void Events_used_in_both_directions_decode_by_side()
    {
        // Same event name: the client gets the server class, the server gets the client class.
        Assert.IsType<TSCMove>(MessageCodec.DecodeServer("t_cmm", "{\"s\":1}"));
        Assert.IsType<TCSMove>(MessageCodec.DecodeClient("t_cmm", "{\"s\":1}"));
        // The acknowledgement is a server class but the server decodes it from clients too.
        var ack = Assert.IsType<CSSCResponse>(MessageCodec.DecodeClient("cs_sc_response", "{\"_id\":\"abc\",\"success\":true,\"message\":\"\"}"));
        Assert.Equal("abc", ack._id);
        Assert.IsType<CSSCResponse>(MessageCodec.DecodeServer("cs_sc_response", "{\"success\":false}"));
        // Each side knows only the events it may receive, so a known name from the wrong direction
        // decodes to null just like an unknown one.
        Assert.Null(MessageCodec.DecodeClient("t_sc_login", "{}"));
        Assert.Null(MessageCodec.DecodeServer("t_cs_login", "{}"));
    }

    [Fact]
    public void Registry_holds_framework_classes_of_both_sides()
    {
        // getEventType searches the classes a client receives and getClientEventType those a
        // server receives. CSSCResponse has to be found by both, since either side may
        // acknowledge.
        var m = HClientManager.Instance;
        Assert.Equal(typeof(SCInitSession), m.getEventType("h_sc_init_session"));
        Assert.Equal(typeof(SCCloseSession), m.getEventType("h_sc_close_session"));
        Assert.Equal(typeof(HPong), m.getEventType("h_pong"));
        Assert.Equal(typeof(CSSCResponse), m.getEventType("cs_sc_response"));
        Assert.Contains(typeof(CSSCResponse), m.GetSCClasses());
        Assert.DoesNotContain(typeof(HPing), m.GetSCClasses());
        Assert.Equal(typeof(CSInitSession), m.getClientEventType("h_cs_init_session"));
        Assert.Equal(typeof(HPing), m.getClientEventType("h_ping"));
        Assert.Equal(typeof(CSUDPInit), m.getClientEventType("h_cs_udp_init"));
        Assert.Equal(typeof(CSSCResponse), m.getClientEventType("cs_sc_response"));
        Assert.Null(m.getEventType("nope"));
    }

    /// <summary>
    /// The status tells how far decoding got: BadPacket when the text is no event array,
    /// UnknownEvent when the name is not registered, NoArgument when nothing follows it, BadMessage
    /// when the argument does not fit the class. The number 7 is valid JSON but no object, hence
    /// BadMessage.
    /// </summary>
    [Theory]
    [InlineData("[\"t_sc_login\",{\"resultCode\":1}]", DecodeStatus.Decoded)]
    [InlineData("[\"t_sc_login\",{\"resultCode\":1},{\"resultCode\":2},\"x\"]", DecodeStatus.Decoded)]
    [InlineData("[\"t_unknown\",{}]", DecodeStatus.UnknownEvent)]
    [InlineData("[\"t_sc_login\"]", DecodeStatus.NoArgument)]
    [InlineData("[\"t_sc_login\",{\"resultCode\":[]}]", DecodeStatus.BadMessage)]
    [InlineData("[\"t_sc_login\",7]", DecodeStatus.BadMessage)]
    [InlineData("{\"t_sc_login\":1}", DecodeStatus.BadPacket)]
    public void Event_packets_decode_from_the_first_argument_only(string json, DecodeStatus expected)
    {
        var status = MessageCodec.TryDecodeEvent(Encoding.UTF8.GetBytes(json), HClientManager.Instance.Server, out var msg, out _);
        Assert.Equal(expected, status);
        if (expected == DecodeStatus.Decoded)
            Assert.Equal(1, Assert.IsType<TSCLogin>(msg).resultCode);
        else
            Assert.Null(msg);
    }

    [Fact]
    public void Event_frame_is_a_socket_io_event_with_one_object_argument()
    {
        var frame = Encoding.UTF8.GetString(MessageCodec.EncodeEventFrame(new CSSCResponse("abc", true, ""))!);
        Assert.StartsWith("42[\"cs_sc_response\",{", frame, StringComparison.Ordinal);
        // The leading 4 (Engine.IO message) and 2 (Socket.IO event) are cut off because
        // TryDecodeEvent expects the bare array.
        var status = MessageCodec.TryDecodeEvent(Encoding.UTF8.GetBytes(frame[2..]), HClientManager.Instance.Client, out var msg, out _);
        Assert.Equal(DecodeStatus.Decoded, status);
        var ack = Assert.IsType<CSSCResponse>(msg);
        Assert.Equal(("abc", true, "", 0), (ack._id, ack.success, ack.message, ack.r));
        // "disconnect" is a reserved event name in socket.io, so no frame is built for it.
        Assert.Null(MessageCodec.EncodeEventFrame(new TReserved()));
    }

    [Fact]
    public void Unencodable_values_are_reported_not_thrown()
    {
        // JSON has no form for NaN. The last assertion encodes the same class with v = 1, which
        // shows that the value is refused and not the type.
        Assert.False(MessageCodec.TryEncode(new TFloat { v = float.NaN }, out _));
        Assert.Null(MessageCodec.EncodeEventFrame(new TFloat { v = float.NaN }));
        Assert.NotNull(MessageCodec.EncodeEventFrame(new TFloat { v = 1 }));
    }

    [Fact]
    public void Datagrams_split_at_the_first_colon_and_stay_ascii()
    {
        var bytes = MessageCodec.EncodeDatagram(new TCSChat { text = "héllo: wörld" }, "sid-1")!;
        Assert.All(bytes, b => Assert.True(b < 0x80));
        Assert.Equal(DecodeStatus.Decoded, MessageCodec.TryDecodeClientDatagram(bytes, out var sid, out var msg));
        Assert.Equal("sid-1", sid);
        Assert.Equal("héllo: wörld", Assert.IsType<TCSChat>(msg).text);

        // A datagram from the server has no session id, only the event name, a colon and the JSON.
        var server = MessageCodec.DecodeServerDatagram("t_sc_note:{\"text\":\"a:b\"}"u8);
        Assert.Equal("a:b", Assert.IsType<TSCNote>(server).text);
        Assert.Null(MessageCodec.DecodeServerDatagram("no colon"u8));
        Assert.Null(MessageCodec.DecodeServerDatagram("t_nope:{}"u8));
    }

    private sealed class TReserved : CSMessage
    {
        /// <summary>
        /// The name is the point of this class: it makes the frame encoder return null.
        /// </summary>
        public override string GetEvent() => "disconnect";
    }

    private sealed class TFloat : CSMessage
    {
        public float v;
        public override string GetEvent() => "t_float";
    }
}
