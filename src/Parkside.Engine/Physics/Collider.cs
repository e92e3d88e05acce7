namespace Parkside.Engine;

public abstract class Collider : Behaviour
{
}
