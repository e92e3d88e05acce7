/*
 * Keeps the runtime passed at construction, fixed for the instance's lifetime.
 */
namespace Parkside.Engine;

public sealed class TweenRunner
{
    private readonly Runtime _runtime;

    internal TweenRunner(Runtime runtime) => _runtime = runtime;

    internal void Update()
    {
    }
}
