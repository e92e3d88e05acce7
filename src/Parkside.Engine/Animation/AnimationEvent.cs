namespace Parkside.Engine;

/// <summary>
/// A call at a moment of a state: the method named <see cref="FunctionName"/> on the
/// animator's object (no argument, or one argument taking <see cref="Parameter"/> or the event).
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Parameter = null);
