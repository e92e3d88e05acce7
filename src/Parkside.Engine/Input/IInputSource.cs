namespace Parkside.Engine;

/// <summary>Where input comes from: the window host, or a test. Read once at the start of each frame.</summary>
public interface IInputSource
{
    /// <summary>Brings <paramref name="frame"/> up to date: held keys and buttons, pointer, wheel and text since the last read, focus.</summary>
    void Read(InputFrame frame);
}
