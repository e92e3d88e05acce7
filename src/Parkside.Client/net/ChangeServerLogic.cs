using System.Collections;
using Parkside.Client.Account;
using Parkside.Engine;

namespace Parkside.Client.Net;

/// <summary>
/// The server picker's behaviour without widgets: one measuring routine per region for as long
/// as it lives, and the choice that points the client at a region and connects.
/// </summary>
public sealed class ChangeServerLogic
{
    public const float Interval = 1f;

    private readonly Behaviour _owner;
    private readonly IEchoProbe _probe;
    private readonly List<Routine> _routines = [];

    public ChangeServerLogic(Behaviour owner, IEchoProbe? probe = null)
    {
        _owner = owner;
        _probe = probe ?? PingEchoProbe.Instance;
        Regions = [new ServerRegion("US", static () => Constant.SERVER_US), new ServerRegion("Asia", static () => Constant.SERVER_ASIA)];
    }

    public IReadOnlyList<ServerRegion> Regions { get; }

    /// <summary>Plays the click of a choice (the sound manager hooks in here).</summary>
    public Action? Click { get; set; }

    /// <summary>Raised after a choice, so the popup closes.</summary>
    public event Action? Chosen;

    public void Open()
    {
        Stop();
        foreach (var region in Regions)
            _routines.Add(_owner.StartRoutine(Measuring(region), "ChangeServer." + region.Name));
    }

    public void Stop()
    {
        foreach (var r in _routines)
            r.Stop();
        _routines.Clear();
    }

    /// <summary>A choice button; ignored while that region cannot be reached.</summary>
    public bool Choose(int index)
    {
        if (index < 0 || index >= Regions.Count || !Regions[index].Interactable)
            return false;
        Click?.Invoke();
        Constant.SERVER_IP = Regions[index].Address();
        NetMonobehavior.Instance?.ConnectedToServer();
        Stop();
        Chosen?.Invoke();
        return true;
    }

    private IEnumerator Measuring(ServerRegion region)
    {
        while (true)
        {
            var task = _probe.Measure(region.Address());
            yield return new WaitUntil(() => task.IsCompleted);
            var ms = task.IsCompletedSuccessfully ? task.Result : -1;
            region.Show(ms);
            if (ms < 0)
                yield return null;
            yield return new WaitForSecondsRealtime(Interval);
        }
    }
}
