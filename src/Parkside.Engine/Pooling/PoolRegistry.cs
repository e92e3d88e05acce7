/*
 * Keeps the runtime that its internal constructor is given.
 */
namespace Parkside.Engine;

public sealed class PoolRegistry
{
    private readonly Runtime _runtime;

    internal PoolRegistry(Runtime runtime) => _runtime = runtime;
}
