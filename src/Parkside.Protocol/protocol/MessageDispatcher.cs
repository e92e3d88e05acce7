namespace Parkside.Protocol;

/// <summary>What a dispatcher listener receives.</summary>
public sealed class DispatcherMessage
{
    public DispatcherMessage(object? sender, string key, object? data)
    {
        Sender = sender;
        Key = key;
        Data = data;
    }

    public object? Sender { get; }

    public string Key { get; }

    public object? Data { get; }
}

public delegate void MessageHandler(DispatcherMessage message);

/// <summary>
/// In-process publish–subscribe keyed by strings. Everything runs on the main loop, so there is no locking.
/// </summary>
public sealed class MessageDispatcher
{
    private readonly Dictionary<string, List<MessageHandler>> listeners = new(StringComparer.Ordinal);

    /// <summary>The current client's dispatcher, on which server messages announce themselves.</summary>
    public static MessageDispatcher Instance => Net.NetContext.Current.Dispatcher;

    /// <summary>
    /// Runs an action after a delay in seconds on the main loop. Without one, a delayed post is delivered
    /// at once rather than lost.
    /// </summary>
    public Action<float, Action>? DelayScheduler { get; set; }

    /// <summary>Raised when a listener throws; the remaining listeners are still called.</summary>
    public event Action<DispatcherMessage, Exception>? ListenerFailed;

    /// <summary>Registers a handler for a key; registering the same handler twice keeps one registration.</summary>
    public void AddListener(string key, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(handler);
        if (!listeners.TryGetValue(key, out var list))
        {
            list = [];
            listeners[key] = list;
        }

        if (!list.Contains(handler))
            list.Add(handler);
    }

    public void RemoveListener(string key, MessageHandler handler)
    {
        if (listeners.TryGetValue(key, out var list) && list.Remove(handler) && list.Count == 0)
            listeners.Remove(key);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void RemoveAllListeners(string key) => listeners.Remove(key);

    public bool HasListeners(string key) => listeners.ContainsKey(key);

    /// <summary>
    /// Delivers to every handler registered for the key. With delay 0 delivery happens inside this call;
    /// a key nobody listens on is dropped.
    /// </summary>
    public void Post(object? sender, string key, object? data, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        var message = new DispatcherMessage(sender, key, data);
        if (delay > 0f && DelayScheduler is { } schedule)
            schedule(delay, () => Deliver(message));
        else
            Deliver(message);
    }

    private void Deliver(DispatcherMessage message)
    {
        if (!listeners.TryGetValue(message.Key, out var list))
            return;

        // A snapshot lets handlers add or remove listeners while we walk.
        var snapshot = list.ToArray();
        foreach (var handler in snapshot)
        {
            // One removed by an earlier handler of this same post must not hear it.
            if (!IsRegistered(message.Key, handler))
                continue;
            try
            {
                handler(message);
            }
            catch (Exception ex)
            {
                CatalogueLog.Write("Dispatcher listener on " + message.Key + " failed: " + ex);
                ListenerFailed?.Invoke(message, ex);
            }
        }
    }

    private bool IsRegistered(string key, MessageHandler handler) =>
        listeners.TryGetValue(key, out var list) && list.Contains(handler);
}
