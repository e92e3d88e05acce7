/*
 * Collects scripted input between frames and hands it over when Read fills the frame. Held keys,
 * buttons, touches, pointer position and focus persist until changed, while taps, clicks, wheel
 * and text are used up by one Read. Calls made between two reads merge: a key pressed and released
 * before the next Read leaves no trace, whereas a Tap or Click waits for that Read.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>Input set by hand, for tests and scripted play. Changes show from the next frame.</summary>
public sealed class ManualInputSource : IInputSource
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _tapped = [];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _clicked = new bool[3];
    private readonly Dictionary<int, Vector2> _touches = [];
    private string _text = string.Empty;
    private Vector2 _wheel;

    public Vector2 PointerPosition { get; set; }

    public bool HasFocus { get; set; } = true;

    public void Press(KeyCode key) => _held.Add(key);

    public void Release(KeyCode key) => _held.Remove(key);

    /// <summary>Down for one frame, up the next.</summary>
    public void Tap(KeyCode key) => _tapped.Add(key);

    /// <summary>
    /// Leaves touches and pending taps, clicks, wheel and text as they are.
    /// </summary>
    public void ReleaseAll()
    {
        _held.Clear();
        Array.Clear(_buttons);
    }

    /// <summary>
    /// Only 0 to 2 are valid; other numbers throw, unlike the button queries on InputState, which
    /// return false.
    /// </summary>
    public void PressButton(int button) => _buttons[button] = true;

    public void ReleaseButton(int button) => _buttons[button] = false;

    /// <summary>Pressed for one frame, released the next.</summary>
    public void Click(int button) => _clicked[button] = true;

    public void Scroll(float notches) => _wheel += new Vector2(0f, notches);

    public void Type(string text) => _text += text;

    /// <summary>Puts a finger down, or moves it.</summary>
    public void Touch(int fingerId, Vector2 position) => _touches[fingerId] = position;

    public void Lift(int fingerId) => _touches.Remove(fingerId);

    public void Read(InputFrame frame)
    {
        // The frame arrives with the last frame's keys still set, so a released key would stay
        // down without this.
        Array.Clear(frame.Keys);
        foreach (var key in _held) frame.SetKey(key, true);
        foreach (var key in _tapped) frame.SetKey(key, true);
        _tapped.Clear();
        for (int i = 0; i < _buttons.Length; i++)
        {
            frame.Buttons[i] = _buttons[i] || _clicked[i];
            _clicked[i] = false;
        }

        frame.PointerPosition = PointerPosition;
        frame.Touches.Clear();
        foreach (var (id, position) in _touches) frame.Touches[id] = position;
        frame.Wheel = _wheel;
        _wheel = Vector2.Zero;
        frame.Text.Append(_text);
        _text = string.Empty;
        frame.HasFocus = HasFocus;
    }
}
