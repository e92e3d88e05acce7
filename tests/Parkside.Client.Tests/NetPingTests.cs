/*
 * Tests how response times are turned into text, colour and bars, and how the region picker and
 * the ping indicator repeat their measurements. ScriptedProbe replaces the real echo, so a test
 * decides each answer and can hold one back, while the runtime is stepped in frames of 0.02
 * seconds to reach the next measurement. A time of -1 stands for no answer throughout. The server
 * addresses are static, so the class shares the collection that runs one test at a time.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Engine;

namespace Parkside.Client.Tests;

/// <summary>An echo facility answered by the test: each address gets the queued results in turn.</summary>
internal sealed class ScriptedProbe : IEchoProbe
{
    public readonly Dictionary<string, Queue<long>> Results = new();
    public readonly List<string> Asked = [];
    /// <summary>
    /// While set, each measurement returns this one pending task, and the queues are left
    /// untouched. A test completes it to deliver a slow answer.
    /// </summary>
    public TaskCompletionSource<long>? Held;

    public Task<long> Measure(string address)
    {
        Asked.Add(address);
        if (Held is not null)
            return Held.Task;
        // An unknown address or an empty queue answers -1, so a measurement the test did not plan
        // shows up as a failure.
        return Task.FromResult(Results.TryGetValue(address, out var q) && q.Count > 0 ? q.Dequeue() : -1);
    }
}

[Collection(NetSingletons.Name)] // the server addresses are process-wide constants
public sealed class NetPingTests
{
    private static readonly Color Green = new(0, 185, 0);
    private static readonly Color Orange = new(225, 128, 0);
    private static readonly Color Red = new(225, 0, 0);

    /// <summary>
    /// The pairs sit on both sides of each limit: 100 and 250 already belong to the slower band,
    /// and 1000 is the first time shown as 999+. No answer reads like the slowest time.
    /// </summary>
    public static TheoryData<long, string, int, int> IndicatorCases => new()
    {
        // ms, text, colour (0 green, 1 orange, 2 red), lit bars
        { 0, "0", 0, 3 },
        { 99, "99", 0, 3 },
        { 100, "100", 1, 2 },
        { 249, "249", 1, 2 },
        { 250, "250", 2, 1 },
        { 999, "999", 2, 1 },
        { 1000, "999+", 2, 1 },
        { 5000, "999+", 2, 1 },
        { -1, "999+", 2, 1 },
    };

    [Theory]
    [MemberData(nameof(IndicatorCases))]
    public void The_indicator_shows_text_colour_and_bars_for_a_response_time(long ms, string text, int colour, int bars)
    {
        var reading = PingScale.Indicator(ms);
        Assert.Equal(text, reading.Text);
        Assert.Equal(new[] { Green, Orange, Red }[colour], reading.Colour);
        Assert.Equal(bars, reading.LitBars);
        // Bars light from index 0 upward in the reading's colour; the rest keep the dark unlit
        // colour.
        for (var i = 0; i < PingScale.IndicatorBars; i++)
            Assert.Equal(i < bars ? reading.Colour : new Color(0, 20, 120), reading.BarColour(i));
    }

    /// <summary>
    /// Same limits as the indicator, but here -1 also makes the region unavailable, while 250 is
    /// slow and can still be chosen.
    /// </summary>
    [Theory]
    [InlineData(0, "0ms", 0, true)]
    [InlineData(99, "99ms", 0, true)]
    [InlineData(100, "100ms", 1, true)]
    [InlineData(249, "249ms", 1, true)]
    [InlineData(250, "250ms", 2, true)]
    [InlineData(-1, "999+ms", 2, false)]
    public void The_picker_shows_time_and_colour_and_refuses_an_unreachable_region(long ms, string text, int colour, bool reachable)
    {
        var (shown, c, ok) = PingScale.PickerReading(ms);
        Assert.Equal(text, shown);
        Assert.Equal(PingScale.colors[colour], c);
        Assert.Equal(reachable, ok);
    }

    [Fact]
    public void The_picker_measures_both_regions_and_a_failed_region_cannot_be_chosen_until_it_answers()
    {
        var runtime = new Runtime();
        Constant.SERVER_US = "10.0.0.1";
        Constant.SERVER_ASIA = "10.0.0.2";
        var probe = new ScriptedProbe();
        // Fails first and then answers 40, so the region goes from refused to available within one
        // test.
        probe.Results["10.0.0.1"] = new Queue<long>([-1, 40]);
        probe.Results["10.0.0.2"] = new Queue<long>([120, 130]);
        // The picker is a plain class, so it is given a component in the runtime as its owner.
        var owner = new GameObject("picker", runtime).AddComponent<IdleBehaviour>();
        var picker = new ChangeServerLogic(owner, probe);
        var chosen = 0;
        picker.Chosen += () => chosen++;

        picker.Open();
        runtime.Step(0.02f);
        Assert.Equal("999+ms", picker.Regions[0].Text);
        Assert.False(picker.Regions[0].Interactable);
        Assert.Equal("120ms", picker.Regions[1].Text);
        // A refused choice returns false and must not raise Chosen.
        Assert.False(picker.Choose(0));
        Assert.Equal(0, chosen);

        // Each region is measured again a second later (the failed one a frame later still).
        for (var i = 0; i < 45; i++)
            runtime.Step(0.02f);
        Assert.Equal(1, probe.Asked.Count(a => a == "10.0.0.1"));
        for (var i = 0; i < 10; i++)
            runtime.Step(0.02f);
        Assert.Equal("40ms", picker.Regions[0].Text);
        Assert.True(picker.Regions[0].Interactable);
        Assert.Equal(2, probe.Asked.Count(a => a == "10.0.0.2"));

        // Choosing a region overwrites the static server address, so the old one is kept and put
        // back.
        var ip = Constant.SERVER_IP;
        Assert.True(picker.Choose(0));
        Assert.Equal("10.0.0.1", Constant.SERVER_IP);
        Assert.Equal(1, chosen);
        Constant.SERVER_IP = ip;
    }

    [Fact]
    public void The_indicator_measures_the_Asia_server_every_gap_and_waits_for_a_slow_answer()
    {
        var runtime = new Runtime();
        Constant.SERVER_ASIA = "10.0.0.9";
        var probe = new ScriptedProbe { Held = new TaskCompletionSource<long>() };
        var go = new GameObject("ping", runtime);
        // Kept inactive until Probe is set, so the first measurement already goes to the scripted
        // one.
        go.SetActive(false);
        var ui = go.AddComponent<PingUI>();
        ui.Probe = probe;
        go.SetActive(true);
        runtime.Step(0.02f);
        Assert.True(ui.pinging);
        Assert.Equal("999+", ui.Reading.Text);

        // Completes the pending measurement, then clears Held so that the next one takes 300 from
        // the queue.
        probe.Held.SetResult(80);
        probe.Held = null;
        probe.Results["10.0.0.9"] = new Queue<long>([300]);
        runtime.Step(0.02f);
        Assert.False(ui.pinging);
        Assert.Equal(80, ui.ping);
        Assert.Equal(3, ui.Reading.LitBars);

        // 240 frames are 4.8 seconds and must bring no second measurement; 12 more make 5.04
        // seconds and must. The gap therefore lies between these two.
        for (var i = 0; i < 240; i++)
            runtime.Step(0.02f);
        Assert.Single(probe.Asked);
        for (var i = 0; i < 12; i++)
            runtime.Step(0.02f);
        Assert.Equal(2, probe.Asked.Count);
        Assert.Equal(300, ui.ping);
        Assert.Equal(1, ui.Reading.LitBars);
    }
}

/// <summary>
/// Adds nothing to Behaviour; it gives the picker test a concrete component to attach as owner.
/// </summary>
internal sealed class IdleBehaviour : Behaviour
{
}
