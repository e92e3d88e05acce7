/*
 * Holds the engine's name as a compile-time constant, internal to the assembly.
 */
namespace Parkside.Engine;

internal static class EngineInfo
{
    public const string Name = "Parkside.Engine";
}
