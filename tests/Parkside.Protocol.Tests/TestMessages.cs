/*
 * Supplies small client and server messages, plus the one-time registration that lets the codec
 * find them by event name. Server messages note their arrival in static lists from OnData, so a
 * test that reads a list has to clear it first. TestRegistry.Ensure must run before any of these
 * types is decoded from text.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

// Test-local messages shaped like the catalogue's, so the framework is tested on its own.
public sealed class TPosition
{
    public float x;
    public float y;
    public float dX;
    public float dY;
    public int f;
}

public class TCSLogin : CSMessage
{
    public string? email;
    public string? password;
    public override string GetEvent() => "t_cs_login";
}

public class TSCLogin : SCMessage
{
    public static readonly List<TSCLogin> Received = [];
    public int resultCode;
    public long big;
    public List<int>? list;
    public override string GetEvent() => "t_sc_login";
    public override void OnData() => Received.Add(this);
}

public class TCSMove : CSMessage
{
    public int s;
    public TPosition? p;
    public override string GetEvent() => "t_cmm";
}

/// <summary>
/// Shares the event name "t_cmm" with TCSMove, so the name alone does not identify the type; the
/// direction of travel has to be known as well.
/// </summary>
public class TSCMove : SCMessage
{
    public static readonly List<TSCMove> Received = [];
    public long a;
    public int s;
    public TPosition? p;
    public override string GetEvent() => "t_cmm";
    public override void OnData() => Received.Add(this);
}

public class TCSChat : CSMessage
{
    public string? text;
    public override string GetEvent() => "t_cs_chat";
}

/// <summary>Server message that records its receipt and what was sent before it.</summary>
public class TSCNote : SCMessage
{
    public static readonly List<TSCNote> Received = [];
    /// <summary>
    /// Called after the note was added to Received, so a callback already finds it there.
    /// </summary>
    public static Action<TSCNote>? OnReceive { get; set; }
    public string? text;
    public override string GetEvent() => "t_sc_note";
    public override void OnData()
    {
        Received.Add(this);
        OnReceive?.Invoke(this);
    }
}

public class TSCThrows : SCMessage
{
    public override string GetEvent() => "t_sc_throws";
    public override void OnData() => throw new InvalidOperationException("boom");
}

public class TWithProperty : CSMessage
{
    public int field;
    public int Property { get; set; } = 7;
    public override string GetEvent() => "t_prop";
}

internal static class TestRegistry
{
    private static int done;

    /// <summary>
    /// Exchange returns the previous value: the first caller gets 0 and registers the assembly,
    /// later callers get 1 and skip it.
    /// </summary>
    public static void Ensure()
    {
        if (Interlocked.Exchange(ref done, 1) == 0)
            HClientManager.Instance.RegisterAssembly(typeof(TestRegistry).Assembly);
    }
}
