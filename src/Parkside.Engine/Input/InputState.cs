/*
 * Keeps two input frames, the current and the previous one, and answers queries by reading or
 * comparing them. BeginFrame swaps the two, carries the held state forward, lets the source write
 * over it, then rebuilds the typed text and the touch list. Down and up queries depend on it
 * running once per frame: a second run would turn a fresh press into a plain hold. Held and
 * ButtonHeld read codes out of range as not held.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// The input of the current frame, read from <see cref="Source"/> once at frame start.
/// "Down" and "up" mean the key changed since the previous frame. A focus change reaches the
/// components as OnApplicationPause.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private InputFrame _now = new();
    private InputFrame _before = new();

    /// <summary>The source read each frame; null reads as nothing held.</summary>
    public IInputSource? Source { get; set; }

    public Vector2 MousePosition => _now.PointerPosition;

    /// <summary>Wheel notches this frame.</summary>
    public Vector2 MouseScrollDelta => _now.Wheel;

    /// <summary>Text typed this frame.</summary>
    public string InputString { get; private set; } = string.Empty;

    /// <summary>
    /// Counts mouse buttons as well as keys, but not touches.
    /// </summary>
    public bool AnyKey => _now.Keys.Any(static k => k) || _now.Buttons.Any(static b => b);

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < InputFrame.KeySlots; i++)
            {
                if (_now.Keys[i] && !_before.Keys[i]) return true;
            }

            for (int i = 0; i < _now.Buttons.Length; i++)
            {
                if (_now.Buttons[i] && !_before.Buttons[i]) return true;
            }

            return false;
        }
    }

    /// <summary>Fingers this frame, lifted ones included once with <see cref="TouchPhase.Ended"/>.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>
    /// The index is a place in this frame's list, not a finger id; one outside 0 to TouchCount - 1
    /// throws.
    /// </summary>
    public Touch GetTouch(int index) => _touches[index];

    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetKey(KeyCode key) => Held(_now, key);

    public bool GetKeyDown(KeyCode key) => Held(_now, key) && !Held(_before, key);

    public bool GetKeyUp(KeyCode key) => !Held(_now, key) && Held(_before, key);

    public bool GetKey(int code) => GetKey((KeyCode)code);

    public bool GetKeyDown(int code) => GetKeyDown((KeyCode)code);

    public bool GetKeyUp(int code) => GetKeyUp((KeyCode)code);

    public bool GetMouseButton(int button) => ButtonHeld(_now, button);

    public bool GetMouseButtonDown(int button) => ButtonHeld(_now, button) && !ButtonHeld(_before, button);

    public bool GetMouseButtonUp(int button) => !ButtonHeld(_now, button) && ButtonHeld(_before, button);

    internal void BeginFrame(Runtime runtime)
    {
        (_before, _now) = (_now, _before);
        // After the swap _now holds the frame from two reads ago, so the last held state is copied
        // in for sources that write only what changed.
        _before.CopyHeldTo(_now);
        _now.Wheel = Vector2.Zero;
        _now.Text.Clear();
        if (Source is { } source)
        {
            try
            {
                source.Read(_now);
            }
            catch (Exception exception)
            {
                // If the handler returns, the frame goes on with whatever the source wrote before
                // it threw.
                runtime.ExceptionHandler(exception, source);
            }
        }

        InputString = _now.Text.ToString();
        CollectTouches();
        if (_now.HasFocus != _before.HasFocus) runtime.SetApplicationPaused(!_now.HasFocus);
    }

    private void CollectTouches()
    {
        _touches.Clear();
        // A mouse-only desktop has no touches: skip the sorting every frame.
        if (_now.Touches.Count == 0 && _before.Touches.Count == 0) return;
        foreach (var (id, position) in _now.Touches.OrderBy(t => t.Key))
        {
            // A finger last seen at (10, 10) and now at (14, 10) gives a delta of (4, 0) and
            // Moved.
            if (_before.Touches.TryGetValue(id, out var previous))
            {
                var delta = position - previous;
                _touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }

        // A lifted finger is missing from _now, so its last position comes from _before; by the
        // next frame neither has it.
        foreach (var (id, previous) in _before.Touches.OrderBy(t => t.Key))
        {
            if (!_now.Touches.ContainsKey(id)) _touches.Add(new Touch(id, previous, Vector2.Zero, TouchPhase.Ended));
        }
    }

    private static bool Held(InputFrame frame, KeyCode key)
    {
        int code = (int)key;
        // Mouse codes are read from Buttons instead of the key table: Mouse0 + 1 becomes button 1.
        if (code is >= (int)KeyCode.Mouse0 and <= (int)KeyCode.Mouse2) return frame.Buttons[code - (int)KeyCode.Mouse0];
        return code > 0 && code < InputFrame.KeySlots && frame.Keys[code];
    }

    private static bool ButtonHeld(InputFrame frame, int button) => button >= 0 && button < frame.Buttons.Length && frame.Buttons[button];
}
