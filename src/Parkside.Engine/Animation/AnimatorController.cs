namespace Parkside.Engine;

/// <summary>The states an animator can play; shared by every copy of an animated template.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    /// <summary>The state an animator starts in (the first one added unless set).</summary>
    public string? DefaultState { get; set; }

    public IEnumerable<AnimatorState> States => _states.Values;

    public AnimatorController Add(AnimatorState state)
    {
        _states[state.Name] = state;
        DefaultState ??= state.Name;
        return this;
    }

    public AnimatorState? Find(string name) => _states.GetValueOrDefault(name);
}
