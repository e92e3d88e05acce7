/*
 * Measures what the packet codec and message registry cost on top of plain JSON serialisation, for
 * a small, a medium and a many-list message. Setup builds the message chosen by Payload, then
 * prepares two inputs from it: the bare JSON object for the plain decoder and the complete event
 * frame for the codec. The two decode benchmarks read those inputs, while the two encode
 * benchmarks write the same message into one shared buffer that each rewinds first. CodecSamples
 * builds the messages from fixed numbers, so every run handles the same data.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Bench;

/// <summary>
/// Decoding a whole received frame through the packet codec and the registry, and encoding a whole
/// frame, against plain JsonSerializer on just the message object (cached options both sides).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBench
{
    private static readonly JsonSerializerOptions Plain = new() { IncludeFields = true };

    /// <summary>
    /// Starts at 65,536 bytes and is rewound rather than replaced, so once it is large enough for
    /// the payload, the buffer adds no allocations to the encode figures.
    /// </summary>
    private readonly ArrayBufferWriter<byte> output = new(1 << 16);
    private Utf8JsonWriter? writer;
    private HMessage message = null!;
    private Type type = null!;
    private byte[] frame = [];
    private byte[] argument = [];
    private MessageRegistry registry = null!;

    [Params("movement", "room of 50", "inventory of 11 lists")]
    public string Payload { get; set; } = "movement";

    [GlobalSetup]
    public void Setup()
    {
        registry = HClientManager.Instance.Server;
        // The last arm takes every string not named above it, so a new Params value needs its own
        // arm or it measures the inventory.
        message = Payload switch
        {
            "movement" => CodecSamples.Movement(),
            "room of 50" => CodecSamples.Room(50),
            _ => CodecSamples.Inventory(),
        };
        type = message.GetType();
        argument = JsonSerializer.SerializeToUtf8Bytes(message, type, Plain);
        frame = MessageCodec.EncodeEventFrame(message)!;
        writer = new Utf8JsonWriter(output);
        // Decodes the frame once before any timing. A frame that is not recognised as a message,
        // or comes back as another type, stops the run instead of timing a failed decode.
        if (SocketFrame.Read(frame, registry, out var back, out _) != FrameKind.Message || back!.GetType() != type)
            throw new InvalidOperationException("sample does not round trip: " + Encoding.UTF8.GetString(frame));
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public object? DecodePlain() => JsonSerializer.Deserialize(argument, type, Plain);

    [Benchmark, BenchmarkCategory("decode")]
    public HMessage? DecodeFrameThroughRegistry()
    {
        SocketFrame.Read(frame, registry, out var m, out _);
        return m;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public int EncodePlain()
    {
        // Rewinding the buffer and resetting the writer must both happen on each call: the writer
        // still holds the state of the finished document, and the count would otherwise grow from
        // call to call. Flush then hands over the bytes still pending in the writer, which
        // WrittenCount would miss.
        output.ResetWrittenCount();
        writer!.Reset(output);
        JsonSerializer.Serialize(writer, message, type, Plain);
        writer.Flush();
        return output.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("encode")]
    public int EncodeFrameThroughCodec()
    {
        output.ResetWrittenCount();
        MessageCodec.TryWriteEventFrame(output, message);
        return output.WrittenCount;
    }
}

/// <summary>Representative messages: what a frame of each kind looks like on the wire.</summary>
public static class CodecSamples
{
    public static SCMovement Movement() => new()
    {
        a = 1234567890123,
        s = 4711,
        p = new Position { x = 12.5, y = -3.25, dX = 0.70710677, dY = -0.70710677, f = 3 },
        ts = 1766400000000,
    };

    public static SCRoomData Room(int users) => new()
    {
        roomData = new RoomData
        {
            roomId = "room-7f3a",
            limit = users,
            users = Enumerable.Range(0, users).Select(User).ToList(),
        },
        ts = 1766400000000,
    };

    public static SCInventoryData Inventory()
    {
        // The seed keeps ids apart between lists: seed 1 gives 100 to 107 and seed 11 gives 1100
        // to 1107, 88 items in all.
        List<ItemInfo> Items(int seed) => Enumerable.Range(0, 8).Select(i => new ItemInfo(seed * 100 + i, 100 * i, 10 * i)).ToList();
        return new SCInventoryData
        {
            backpacks = Items(1),
            beards = Items(2),
            earrings = Items(3),
            eyes = Items(4),
            glasses = Items(5),
            hairs = Items(6),
            hats = Items(7),
            pants = Items(8),
            shirts = Items(9),
            shoes = Items(10),
            skinColors = Items(11),
        };
    }

    private static UserData User(int i) => new()
    {
        accountId = 100000 + i,
        displayName = "player_" + i,
        elo = 1000 + i,
        refCode = "R" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture),
        position = new Position { x = i, y = i * 0.5, f = i % 4 },
        character = new Character
        {
            id = 5000 + i,
            accountId = 100000 + i,
            classType = i % 3,
            stats = new Stats { hp = 100, lvHp = 1 },
            avatar = new Avatar { sex = i % 2, hair = 3, eye = 2, shirt = 5, pant = 4, hat = 1 },
        },
    };
}
