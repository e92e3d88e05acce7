using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Parkside.Client.World;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Hosting;

namespace Parkside.EndToEnd;

// Two classes of the same test, in no collection: xunit runs them at the same time, each with its
// own server and three clients, all in this one process.
public sealed class ParallelClientsFirstTests : ParallelClientsTests;

public sealed class ParallelClientsSecondTests : ParallelClientsTests;

/// <summary>
/// Clients with full session stacks (session, Socket.IO channel, datagram channel, dispatcher, each
/// in a network context of its own) side by side in one process: each hears its room through its
/// own dispatcher, exactly once.
/// </summary>
public abstract class ParallelClientsTests : IAsyncLifetime
{
    private ServerHost _server = null!;

    public async Task InitializeAsync() =>
        _server = await ServerHost.StartAsync(new ServerOptions { HttpPort = 0, UdpPort = 0, InMemoryDatabase = true },
            logging: b => b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));

    public async Task DisposeAsync() => await _server.StopAsync();

    private sealed class Ears
    {
        private readonly ConcurrentQueue<SCChat> _lines = new();
        private readonly TaskCompletionSource _all = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _expected;

        public Ears(int expected) => _expected = expected;

        public IReadOnlyCollection<SCChat> Lines => _lines;

        public Task All => _all.Task;

        public void Hear(DispatcherMessage m)
        {
            if (m.Data is not SCChat c)
                return;
            _lines.Enqueue(c);
            if (Interlocked.Decrement(ref _expected) == 0)
                _all.TrySetResult();
        }
    }

    [Fact]
    public async Task Two_clients_and_a_bot_each_hear_the_room_through_their_own_context_once()
    {
        var tag = Guid.NewGuid().ToString("N")[..5];
        var (http, udp) = (_server.HttpPort, _server.UdpPort);
        await using var first = await WorldBot.ConnectAsync(http, udp, "pa-" + tag, "Pia" + tag);
        await using var second = await WorldBot.ConnectAsync(http, udp, "po-" + tag, "Pol" + tag);
        await using var bot = await WorldBot.ConnectAsync(http, udp, "pb-" + tag, "Bot" + tag);
        WorldBot[] all = [first, second, bot];
        var ears = all.ToDictionary(c => c, _ => new Ears(all.Length));
        foreach (var c in all)
            await c.ListenAsync(DispatcherKey.CHAT_ROOM, ears[c].Hear);

        foreach (var c in all)
            await c.SayAsync("hello from " + c.AccountId);
        await Task.WhenAll(ears.Values.Select(e => e.All)).WaitAsync(TimeSpan.FromSeconds(10));

        var said = all.Select(c => (c.AccountId, "hello from " + c.AccountId)).Order().ToArray();
        foreach (var c in all)
            Assert.Equal(said, ears[c].Lines.Select(l => (l.a, l.t!)).Order().ToArray());

        // A datagram move of one reaches the other two, each through its own dispatcher.
        var moved = new[] { second, bot }.Select(_ => new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        await second.ListenAsync(DispatcherKey.PLAYER_MOVE, m => moved[0].TrySetResult(((SCMovement)m.Data!).a));
        await bot.ListenAsync(DispatcherKey.PLAYER_MOVE, m => moved[1].TrySetResult(((SCMovement)m.Data!).a));
        first.Move(new Vector2(1, 1), new Vector2(1, 0));
        Assert.Equal([first.AccountId, first.AccountId], await Task.WhenAll(moved.Select(t => t.Task)).WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
