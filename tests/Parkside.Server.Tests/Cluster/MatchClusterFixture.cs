using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.Storage;
using Orleans.TestingHost;
using Parkside.Protocol.Net;
using Parkside.Server.Cluster.Matches;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests.Cluster;

/// <summary>An outbox safe from every silo's threads that a test can wait on.</summary>
internal sealed class WaitableOutbox : IPlayerOutbox
{
    private readonly object _gate = new();
    private readonly List<(long To, SCMessage Message, bool Important)> _sent = [];

    public void Send(long accountId, SCMessage message) => Add(accountId, message, false);

    public void SendImportant(long accountId, SCMessage message) => Add(accountId, message, true);

    private void Add(long to, SCMessage message, bool important)
    {
        lock (_gate)
        {
            _sent.Add((to, message, important));
            Monitor.PulseAll(_gate);
        }
    }

    public List<T> To<T>(long account) where T : SCMessage
    {
        lock (_gate)
            return [.. _sent.Where(s => s.To == account).Select(s => s.Message).OfType<T>()];
    }

    /// <summary>Waits until a message to the account matches, woken by each send; fails after the time-out.</summary>
    public T WaitFor<T>(long account, Func<T, bool>? match = null, int timeoutMs = 20_000, Func<string>? onTimeout = null) where T : SCMessage
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (true)
            {
                var found = _sent.Where(s => s.To == account).Select(s => s.Message).OfType<T>().FirstOrDefault(m => match?.Invoke(m) ?? true);
                if (found is not null)
                    return found;
                var left = until - Environment.TickCount64;
                if (left <= 0)
                {
                    Monitor.Exit(_gate);
                    var more = onTimeout?.Invoke();
                    Monitor.Enter(_gate);
                    Assert.Fail($"no {typeof(T).Name} for {account} within {timeoutMs} ms {more}");
                }
                Monitor.Wait(_gate, (int)Math.Min(left, 500));
            }
        }
    }
}

/// <summary>
/// Grain state kept in this process for every silo, so it outlives the silo that wrote it; like
/// the database's, a write over a state someone else saved since it was read is refused.
/// </summary>
internal sealed class SharedGrainStorage : IGrainStorage
{
    private readonly ConcurrentDictionary<string, string> _saved = new();
    private readonly ConcurrentDictionary<string, int> _versions = new();
    private readonly Lock _gate = new();

    private static string Key(string stateName, GrainId id) => stateName + "/" + id;

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        lock (_gate)
        {
            if (_saved.TryGetValue(Key(stateName, grainId), out var json))
            {
                grainState.State = JsonSerializer.Deserialize<T>(json)!;
                grainState.RecordExists = true;
                grainState.ETag = _versions[Key(stateName, grainId)].ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = Key(stateName, grainId);
        lock (_gate)
        {
            var version = _versions.GetValueOrDefault(key);
            var expected = version == 0 ? null : version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (grainState.ETag != expected)
                throw new InconsistentStateException("saved by someone else", expected, grainState.ETag);
            _saved[key] = JsonSerializer.Serialize(grainState.State);
            _versions[key] = version + 1;
            grainState.RecordExists = true;
            grainState.ETag = (version + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        lock (_gate)
        {
            _saved.TryRemove(Key(stateName, grainId), out _);
            _versions.TryRemove(Key(stateName, grainId), out _);
        }
        grainState.RecordExists = false;
        grainState.ETag = null;
        return Task.CompletedTask;
    }

    /// <summary>The saved state of a grain, or default when none is saved.</summary>
    public T? Saved<T>(string stateName, GrainId id) =>
        _saved.TryGetValue(Key(stateName, id), out var json) ? JsonSerializer.Deserialize<T>(json) : default;

    /// <summary>Replaces a saved state's text (a test spoils a snapshot).</summary>
    public void Tamper<T>(string stateName, GrainId id, Action<T> change)
    {
        lock (_gate)
        {
            var state = JsonSerializer.Deserialize<T>(_saved[Key(stateName, id)])!;
            change(state);
            _saved[Key(stateName, id)] = JsonSerializer.Serialize(state);
        }
    }
}

/// <summary>
/// Two silos in this process sharing one database, one outbox and one grain storage; the match
/// clock is stepped by hand while the grains' timers run.
/// </summary>
public sealed class MatchClusterFixture : IAsyncLifetime
{
    // The silos are built by type, so what they share is reached statically; one fixture at a time.
    internal static MatchClusterFixture Current = null!;

    internal readonly ManualClock Clock = new();
    internal readonly WaitableOutbox Outbox = new();
    internal readonly SharedGrainStorage Storage = new();
    internal readonly Database Database = Database.OpenInMemory();
    internal readonly ServerOptions Options = new();
    internal MatchGrainContext Context = null!;
    internal TestCluster Cluster = null!;

    public async Task InitializeAsync()
    {
        Current = this;
        Options.Sapper.Seed = 11;
        Options.Sapper.BotStartDelayMs = 0;
        Context = new MatchGrainContext(Options, Database, Outbox, Clock, new ClusterMatchOptions { SaveEveryMs = 200, PulseEveryMs = 200 });
        var builder = new TestClusterBuilder(2);
        builder.AddSiloBuilderConfigurator<Silo>();
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await Cluster.DisposeAsync();
        Database.Dispose();
    }

    internal IGrainFactory Grains => Cluster.Client;

    private sealed class Silo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            silo.Services.AddSingleton(_ => Current.Context);
            silo.Services.AddKeyedSingleton<IGrainStorage>(MatchGrainContext.Storage, (_, _) => Current.Storage);
        }
    }
}
