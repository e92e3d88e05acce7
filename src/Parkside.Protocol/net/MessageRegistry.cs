using System.Collections.Frozen;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Parkside.Protocol.Net;

/// <summary>
/// Event name → message class, for one direction. Reads are lock-free (a frozen snapshot swapped on
/// change) because the server decodes on many connection threads at once.
/// </summary>
public sealed class MessageRegistry
{
    /// <summary>A registered class with its cached serializer metadata.</summary>
    public sealed class Entry
    {
        internal Entry(string evt, Type type, JsonTypeInfo info)
        {
            Event = evt;
            Type = type;
            TypeInfo = info;
        }

        public string Event { get; }
        public Type Type { get; }
        public JsonTypeInfo TypeInfo { get; }
    }

    private readonly Type baseType;
    private readonly Lock writeLock = new();
    private readonly List<Type> classes = [];
    private readonly HashSet<Type> seen = [];
    private readonly Dictionary<string, Entry> building = new(StringComparer.Ordinal);
    private volatile Snapshot current = Snapshot.Empty;

    public MessageRegistry(Type baseType)
    {
        if (!typeof(HMessage).IsAssignableFrom(baseType))
            throw new ArgumentException("not a message type", nameof(baseType));
        this.baseType = baseType;
    }

    public Type BaseType => baseType;

    /// <summary>Every registered class, in registration order.</summary>
    public IReadOnlyList<Type> Classes => current.Classes;

    /// <summary>Event name → class.</summary>
    public IReadOnlyDictionary<string, Type> Types => current.Types;

    /// <summary>Adds every concrete class of <paramref name="assembly"/> that derives from the base type.</summary>
    public void AddAssembly(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        lock (writeLock)
        {
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
                AddLocked(t, requireBase: true);
            Publish();
        }
    }

    /// <summary>Adds one class (it need not derive from the base type: the server takes "cs_sc_response" as a client message).</summary>
    public bool Add(Type type)
    {
        lock (writeLock)
        {
            var added = AddLocked(type, requireBase: false);
            Publish();
            return added;
        }
    }

    public Type? GetType(string evt) => current.Map.TryGetValue(evt, out var e) ? e.Type : null;

    public bool TryGet(string evt, out Entry entry) => current.Map.TryGetValue(evt, out entry!);

    public bool TryGet(ReadOnlySpan<char> evt, out Entry entry) => current.Lookup.TryGetValue(evt, out entry!);

    private bool AddLocked(Type t, bool requireBase)
    {
        if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(HMessage).IsAssignableFrom(t))
            return false;
        if (requireBase && !baseType.IsAssignableFrom(t))
            return false;
        if (t.GetConstructor(Type.EmptyTypes) is null || !seen.Add(t))
            return false;
        string evt;
        try
        {
            evt = ((HMessage)Activator.CreateInstance(t)!).GetEvent();
        }
        catch (Exception e) when (e is TargetInvocationException or MemberAccessException or InvalidCastException)
        {
            LogUtil.Diag($"registry: {t.Name} skipped: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
        if (string.IsNullOrEmpty(evt))
            return false;
        classes.Add(t);
        // A later class with the same event replaces the earlier one.
        building[evt] = new Entry(evt, t, MessageCodec.Options.GetTypeInfo(t));
        return true;
    }

    private void Publish()
    {
        var map = building.ToFrozenDictionary(StringComparer.Ordinal);
        current = new Snapshot(map, [.. classes]);
    }

    private sealed class Snapshot
    {
        public static readonly Snapshot Empty = new(FrozenDictionary<string, Entry>.Empty, []);

        public Snapshot(FrozenDictionary<string, Entry> map, Type[] classes)
        {
            Map = map;
            Lookup = map.GetAlternateLookup<ReadOnlySpan<char>>();
            Classes = classes;
            Types = map.ToFrozenDictionary(kv => kv.Key, kv => kv.Value.Type, StringComparer.Ordinal);
        }

        public FrozenDictionary<string, Entry> Map { get; }
        public FrozenDictionary<string, Entry>.AlternateLookup<ReadOnlySpan<char>> Lookup { get; }
        public IReadOnlyList<Type> Classes { get; }
        public IReadOnlyDictionary<string, Type> Types { get; }
    }
}
