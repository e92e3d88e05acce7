namespace Parkside.Engine;

/// <summary>A component field that a clone does not copy from its original (it keeps what its constructor made).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}
