using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Mortar;
using Parkside.Client.Net;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.EndToEnd;

/// <summary>
/// A second MortarFun player in the same process: its own network context and session (a world
/// bot's, signed in for real) and the match scene in a runtime of its own, stepped at its own frame
/// rate and fed exactly what its session hears. What the scene sends goes out on that session.
/// </summary>
internal sealed class MortarSecondPlayer : IDisposable
{
    private readonly WorldBot _bot;
    private readonly ClientContext _context = new();
    private readonly ShotRecorder _recorder = new();
    private int _heard;
    private double _owed;

    public MortarSecondPlayer(WorldBot bot)
    {
        _bot = bot;
        _context.Hooks = new ClientHookSet();
        _context.Sockets.Outbox = (m, future) => { _ = bot.SendMessageAsync(m); };
        var previous = Runtime.Current;
        using (_context.Enter())
        {
            Runtime = new Runtime();
            Runtime.AddSystem(_recorder);
            var store = new GameObject("store", Runtime).AddComponent<GameData>();
            store.userData = bot.User;
            MortarScene.Register(Runtime);
            Runtime.Scenes.LoadScene(MortarScene.SceneKey);
        }
        Runtime.Current = previous;
    }

    public Runtime Runtime { get; }

    /// <summary>Every shot's flight as this client's physics saw it, step by step.</summary>
    public Dictionary<int, List<Vector2>> Shots => _recorder.Shots;

    public List<SCMessage> Heard => _bot.Heard;

    public MortarFun? Match => In(() => MortarFun.Instance);

    /// <summary>Runs <paramref name="work"/> as this client: its context and runtime current.</summary>
    public T In<T>(Func<T> work)
    {
        var previous = Runtime.Current;
        try
        {
            using var _ = _context.Enter();
            Runtime.Current = Runtime;
            return work();
        }
        finally
        {
            Runtime.Current = previous;
        }
    }

    /// <summary>Hands the scene what arrived, then steps frames of <paramref name="frame"/> seconds for the real time that passed.</summary>
    public void Advance(double realSeconds, float frame)
    {
        _owed += realSeconds;
        In(() =>
        {
            _bot.Pump(0);
            for (; _heard < _bot.Heard.Count; _heard++)
            {
                if (_bot.Heard[_heard] is SCStartMatch or SCSetWindForce or SCSetTurn or SCUpdateSight or SCOnFire or SCOnHit or SCSetSkill or SCEndGame)
                    _bot.Heard[_heard].OnData();
            }
            while (_owed >= frame)
            {
                _owed -= frame;
                Runtime.Step(frame);
            }
            return 0;
        });
    }

    public void Dispose()
    {
        In(() =>
        {
            foreach (var go in Runtime.AllObjects.ToArray())
                Runtime.DestroyImmediate(go);
            return 0;
        });
    }
}

/// <summary>Keeps the position of the projectile in its first flight after every physics step, by shot number (a landed one may still lie about).</summary>
internal sealed class ShotRecorder : FrameSystem
{
    public Dictionary<int, List<Vector2>> Shots { get; } = [];

    public override void AfterFixedStep(Runtime runtime)
    {
        if (runtime.FindObjectOfType<MortarFun>() is not { } match)
            return;
        foreach (var rock in runtime.FindObjectsOfType<Rock>())
        {
            if (!rock.theFirst)
                continue;
            if (!Shots.TryGetValue(match.ShotsFired, out var steps))
                Shots[match.ShotsFired] = steps = [];
            steps.Add(rock.Transform.Position2D);
        }
    }
}
