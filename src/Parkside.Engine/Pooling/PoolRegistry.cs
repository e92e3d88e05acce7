namespace Parkside.Engine;

/// <summary>The named object pools of one runtime, made on first use.</summary>
public sealed class PoolRegistry
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, ObjectPool> _pools = new(StringComparer.Ordinal);

    internal PoolRegistry(Runtime runtime) => _runtime = runtime;

    public IEnumerable<string> Names => _pools.Keys;

    public ObjectPool Get(string name)
    {
        if (!_pools.TryGetValue(name, out var pool)) _pools[name] = pool = new ObjectPool(_runtime, name);
        return pool;
    }

    public bool TryGet(string name, out ObjectPool pool) => _pools.TryGetValue(name, out pool!);
}
