namespace Parkside.Engine;

/// <summary>
/// Where an animator is: the state, its length and the normalised time (the whole part
/// counts completed loops).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
