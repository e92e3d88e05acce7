namespace Parkside.Engine;

public sealed class InputState
{
    internal void BeginFrame(Runtime runtime)
    {
    }
}
