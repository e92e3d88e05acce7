/*
 * Chooses between the load runs, the probes, the screenshots and the BenchmarkDotNet suite by the
 * first argument. Each switch reads its remaining arguments by position, fills in defaults for
 * optional ones, and returns before the next test is reached. Whatever matches no switch goes on
 * to BenchmarkSwitcher with its arguments untouched. Numbers are parsed with the invariant
 * culture, and text that is not a number ends the program with an exception.
 */
using BenchmarkDotNet.Running;
using Parkside.Bench.ServerLoad;
using Parkside.Engine.Host;

if (args.Length > 0 && args[0] == "--server-load")
{
    // The option may stand anywhere after the switch. The last one given wins, and without it the
    // value is 0.
    var nodes = args.Where(a => a.StartsWith("--nodes=", StringComparison.Ordinal))
        .Select(a => int.Parse(a["--nodes=".Length..], System.Globalization.CultureInfo.InvariantCulture)).LastOrDefault();
    // Taking the option out keeps the positions steady: "--server-load --nodes=2 200 10" still
    // means 200 clients for 10 seconds. Anything past the fourth entry is passed on as it stands.
    var rest = args.Where(a => !a.StartsWith("--nodes=", StringComparison.Ordinal)).ToArray();
    var clients = rest.Length > 1 ? int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 500;
    var seconds = rest.Length > 2 ? int.Parse(rest[2], System.Globalization.CultureInfo.InvariantCulture) : 20;
    return await ServerLoadRun.RunAsync(clients, seconds, rest.Length > 3 ? rest[3] : null, nodes, rest.Length > 4 ? rest[4..] : []);
}

if (args.Length > 0 && args[0] == "--matchmaking-load")
{
    var clients = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
    var waves = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
    return await MatchmakingLoadRun.RunAsync(clients, waves);
}

if (args.Length > 0 && args[0] == "--alloc-frames")
{
    var walkers = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : Parkside.Bench.WorldFrameBenchmarks.Walkers;
    var frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1200;
    Parkside.Bench.AllocProbe.Run(walkers, frames);
    return 0;
}

if (args.Length > 0 && args[0] == "--sapper-alloc")
{
    Parkside.Bench.SapperAllocProbe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
    return 0;
}

if (args.Length > 0 && args[0] == "--sapper-parts")
{
    // The count is read by position and --pairs is looked for anywhere, so the count comes first,
    // as in "--sapper-parts 500 --pairs".
    Parkside.Bench.SapperPartsProbe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300, args.Contains("--pairs"));
    return 0;
}

// Needs a second argument; without one the test fails and the arguments fall through to
// BenchmarkSwitcher. The same holds for --frame-parts and --city-shot.
if (args.Length > 1 && args[0] == "--sapper-shot")
{
    Parkside.Bench.SapperFrameBenchmarks.SaveArenaShot(args[1]);
    return 0;
}

if (args.Length > 1 && args[0] == "--frame-parts")
{
    Parkside.Bench.PartsProbe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return 0;
}

if (args.Length > 1 && args[0] == "--city-shot")
{
    Parkside.Bench.WorldFrameBenchmarks.SaveCityShot(args[1]);
    return 0;
}

if (args.Length > 0 && args[0] == "--sapper-cluster-load")
{
    var nodes = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
    var matches = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 250;
    var seconds = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 30;
    return await Parkside.Bench.ServerLoad.SapperClusterLoadRun.RunAsync(nodes, matches, seconds);
}

if (args.Length > 0 && args[0] == "--sapper-cluster-node")
{
    // Hands over the whole array, switch included, so NodeAsync sees its own arguments from index
    // 1.
    return await Parkside.Bench.ServerLoad.SapperClusterLoadRun.NodeAsync(args);
}

if (args.Length > 0 && args[0] == "--sapper-load")
{
    var matches = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 250;
    var seconds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
    return await SapperLoadRun.RunAsync(matches, seconds);
}

try
{
    NoDisplayException.ThrowIfNoDisplay();
}
catch (NoDisplayException e)
{
    // Codec and server benchmarks still run; only the frame benchmarks need a window.
    Console.Error.WriteLine(e.Message);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
