/*
 * Declares an empty, sealed collision type that carries no data.
 */
namespace Parkside.Engine;

public sealed class Collision
{
}
