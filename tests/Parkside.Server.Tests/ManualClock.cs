/*
 * Keeps test time fixed at startMs until Advance adds milliseconds to it.
 */
using Parkside.Server.Core;

namespace Parkside.Server.Tests;

internal sealed class ManualClock(long startMs = 1_700_000_000_000) : IClock
{
    public long NowMs { get; private set; } = startMs;

    public void Advance(long ms) => NowMs += ms;
}
