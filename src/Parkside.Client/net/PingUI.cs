using System.Collections;
using Parkside.Client.Account;
using Parkside.Engine;

namespace Parkside.Client.Net;

/// <summary>
/// The top bar's response-time indicator: measures the Asia server every <see cref="gapTime"/>
/// seconds while active and shows the result as coloured text and lit bars.
/// </summary>
public sealed class PingUI : Behaviour
{
    public float gapTime = 5f;
    public int ping = 1000;
    public bool pinging;

    public IEchoProbe Probe { get; set; } = PingEchoProbe.Instance;

    /// <summary>What is shown now; the top bar's widgets read it.</summary>
    public IndicatorReading Reading { get; private set; } = PingScale.Indicator(PingScale.IndicatorFailed);

    public event Action<IndicatorReading>? Shown;

    protected override void OnEnable() => StartRoutine(Measuring(), nameof(Measuring));

    private IEnumerator Measuring()
    {
        while (true)
        {
            if (pinging)
                yield return null;
            pinging = true;
            var task = Probe.Measure(Constant.SERVER_ASIA);
            yield return new WaitUntil(() => task.IsCompleted);
            pinging = false;
            var ms = task.IsCompletedSuccessfully ? task.Result : -1;
            Reading = PingScale.Indicator(ms);
            Shown?.Invoke(Reading);
            ping = (int)Math.Clamp(ms, int.MinValue, int.MaxValue);
            yield return new WaitForSeconds(gapTime);
        }
    }
}
