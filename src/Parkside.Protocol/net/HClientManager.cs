using System.Reflection;

namespace Parkside.Protocol.Net;

/// <summary>
/// The type registries: server message classes by event (what a client decodes) and client message
/// classes by event (what the server decodes). Filled from this assembly at first use; other
/// assemblies or single classes can be added later.
/// </summary>
public sealed class HClientManager
{
    private static readonly Lazy<HClientManager> instance = new(() =>
    {
        var m = new HClientManager();
        m.Init();
        return m;
    });

    private int initialised;

    private HClientManager()
    {
    }

    public static HClientManager Instance => instance.Value;

    /// <summary>Server → client classes (every <see cref="SCMessage"/>).</summary>
    public MessageRegistry Server { get; } = new(typeof(SCMessage));

    /// <summary>Client → server classes (every <see cref="CSMessage"/>, plus the acknowledgement that travels both ways).</summary>
    public MessageRegistry Client { get; } = new(typeof(CSMessage));

    public IReadOnlyList<Type> scClasses => Server.Classes;

    public IReadOnlyDictionary<string, Type> evt2Type => Server.Types;

    public IReadOnlyList<Type> csClasses => Client.Classes;

    public IReadOnlyDictionary<string, Type> evt2CsType => Client.Types;

    public void Init()
    {
        if (Interlocked.Exchange(ref initialised, 1) == 1)
            return;
        RegisterAssembly(typeof(HMessage).Assembly);
    }

    public IReadOnlyList<Type> GetSCClasses() => Server.Classes;

    public Type? getEventType(string evt) => Server.GetType(evt);

    public Type? getClientEventType(string evt) => Client.GetType(evt);

    /// <summary>Adds every message class of an assembly to the registry of its direction.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        Server.AddAssembly(assembly);
        Client.AddAssembly(assembly);
        // The acknowledgement is a server class that clients send too.
        Client.Add(typeof(CSSCResponse));
    }

    /// <summary>Adds one class: to the server registry when it is an <see cref="SCMessage"/>, else to the client one.</summary>
    public bool RegisterType(Type type) =>
        typeof(SCMessage).IsAssignableFrom(type) ? Server.Add(type) : Client.Add(type);
}
