/*
 * Drives keyboard, mouse, touch and focus input from a scripted source and checks what game code
 * then sees. The frame-based tests queue changes on _source, call Step on the runtime once per
 * frame, and read the outcome through the static Input class, the runtime or a component log. The
 * order matters: a change is queued first, and the assertions follow the step that should expose
 * it. The key naming and MonoGame mapping tests need no frame and call the lookup code directly.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Parkside.Engine.Tests;

public class InputTests
{
    private readonly Runtime _runtime = new();
    private readonly ManualInputSource _source = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so held keys and touches on one
    /// source cannot carry over into another test.
    /// </summary>
    public InputTests() => _runtime.Input.Source = _source;

    [Theory]
    [InlineData(KeyCode.Return, 13, "Return")]
    [InlineData(KeyCode.Space, 32, "Space")]
    [InlineData(KeyCode.Alpha0, 48, "Alpha0")]
    [InlineData(KeyCode.Alpha9, 57, "Alpha9")]
    [InlineData(KeyCode.A, 97, "A")]
    [InlineData(KeyCode.Q, 113, "Q")]
    [InlineData(KeyCode.Z, 122, "Z")]
    [InlineData(KeyCode.Keypad0, 256, "Keypad0")]
    [InlineData(KeyCode.Keypad9, 265, "Keypad9")]
    [InlineData(KeyCode.KeypadEnter, 271, "KeypadEnter")]
    [InlineData(KeyCode.UpArrow, 273, "UpArrow")]
    [InlineData(KeyCode.DownArrow, 274, "DownArrow")]
    [InlineData(KeyCode.RightArrow, 275, "RightArrow")]
    [InlineData(KeyCode.LeftArrow, 276, "LeftArrow")]
    [InlineData(KeyCode.RightShift, 303, "RightShift")]
    [InlineData(KeyCode.LeftShift, 304, "LeftShift")]
    public void Key_codes_and_names_match_the_binding_numbering(KeyCode key, int code, string name)
    {
        Assert.Equal(code, (int)key);
        Assert.Equal(name, KeyNames.NameOf(code));
        // Parsing the lower-cased name shows that lookup ignores case: "keypad0" has to give back
        // the key numbered 256.
        Assert.True(KeyNames.TryParse(name.ToLowerInvariant(), out var parsed));
        Assert.Equal(key, parsed);
    }

    [Fact]
    public void Unknown_code_is_named_by_its_number()
    {
        // A code without a name falls back to its decimal digits, while an unknown name makes
        // TryParse return false instead of throwing.
        Assert.Equal("999", KeyNames.NameOf(999));
        Assert.False(KeyNames.TryParse("Bogus", out _));
    }

    [Theory]
    [InlineData(Keys.Up, KeyCode.UpArrow)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.D1, KeyCode.Alpha1)]
    [InlineData(Keys.NumPad1, KeyCode.Keypad1)]
    [InlineData(Keys.Q, KeyCode.Q)]
    [InlineData(Keys.LeftShift, KeyCode.LeftShift)]
    [InlineData(Keys.RightShift, KeyCode.RightShift)]
    [InlineData(Keys.Space, KeyCode.Space)]
    [InlineData(Keys.F11, KeyCode.F11)]
    [InlineData(Keys.None, KeyCode.None)]
    public void MonoGame_keys_map_to_codes(Keys xna, KeyCode expected) => Assert.Equal(expected, XnaKeyMap.ToKeyCode(xna));

    [Fact]
    public void Keyboard_state_fills_a_frame()
    {
        var frame = new InputFrame();
        // Z starts as held although the keyboard state lacks it, so the test fails if Apply merely
        // adds pressed keys without clearing the others.
        frame.SetKey(KeyCode.Z, true);
        XnaKeyMap.Apply(new KeyboardState(Keys.W, Keys.Up), frame);
        Assert.True(frame.Keys[(int)KeyCode.W]);
        Assert.True(frame.Keys[(int)KeyCode.UpArrow]);
        Assert.False(frame.Keys[(int)KeyCode.Z]);
    }

    [Fact]
    public void Down_and_up_hold_for_exactly_one_frame()
    {
        _source.Press(KeyCode.Space);
        _runtime.Step(0.01f);
        // The tuples read as held, went down, went up. One step after Press both held and down are
        // true; a step later held alone remains.
        Assert.Equal((true, true, false), (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        _runtime.Step(0.01f);
        // These are the integer overloads; 32 is the number of KeyCode.Space, so both forms must
        // agree.
        Assert.Equal((true, false, false), (Input.GetKey(32), Input.GetKeyDown(32), Input.GetKeyUp(32)));
        _source.Release(KeyCode.Space);
        _runtime.Step(0.01f);
        Assert.Equal((false, false, true), (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        _runtime.Step(0.01f);
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void Tap_click_wheel_and_text_last_one_frame()
    {
        // A tap covers two frames: the key reads as down after the first step and as up after the
        // second, with no Release call.
        _source.Tap(KeyCode.E);
        _source.Click(0);
        _source.Scroll(2);
        _source.Type("hé");
        _source.PointerPosition = new Vector2(100, 50);
        _runtime.Step(0.01f);
        Assert.True(Input.GetKeyDown(KeyCode.E));
        Assert.True(Input.GetMouseButtonDown(0));
        // Mouse buttons are also visible as key codes, so Click(0) must show up under Mouse0 as
        // well as under button 0.
        Assert.True(Input.GetKey(KeyCode.Mouse0));
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        Assert.Equal("hé", Input.InputString);
        Assert.Equal(new Vector2(100, 50), Input.MousePosition);
        Assert.True(Input.AnyKeyDown);
        _runtime.Step(0.01f);
        Assert.True(Input.GetKeyUp(KeyCode.E));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal(string.Empty, Input.InputString);
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void Touches_report_phase_and_movement_since_the_last_frame()
    {
        _source.Touch(0, new Vector2(100, 100));
        _source.Touch(1, new Vector2(200, 100));
        _runtime.Step(0.01f);
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);

        _source.Touch(1, new Vector2(260, 100));
        _runtime.Step(0.01f);
        var moved = Input.GetTouch(1);
        // The delta is the change since the previous frame: 260 - 200 = 60 on X.
        Assert.Equal((TouchPhase.Moved, new Vector2(60, 0)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        // Position minus delta gives last frame's points, (100, 100) and (200, 100), so the
        // fingers were 100 apart before the move. Finger 0 did not move, so its delta must be zero
        // for this to hold.
        float before = Vector2.Distance(Input.GetTouch(0).Position - Input.GetTouch(0).DeltaPosition, moved.Position - moved.DeltaPosition);
        Assert.Equal(100f, before);

        _source.Lift(0);
        _runtime.Step(0.01f);
        // A lifted finger stays listed for one more frame as Ended, here behind the finger that is
        // still down. Callers therefore cannot take list position as the finger number.
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Ended], _runtime.Input.Touches.Select(t => t.Phase));
        _runtime.Step(0.01f);
        Assert.Equal(1, Input.TouchCount);
    }

    [Fact]
    public void Focus_loss_and_return_reach_components_as_pause()
    {
        var log = new List<string>();
        Probe.On(new GameObject(), log);
        // Startup callbacks are run and cleared first. Two steps without focus then follow, and a
        // single Pause(True) is expected because the change is reported, not the state.
        _runtime.Step(0.01f);
        log.Clear();
        _source.HasFocus = false;
        _runtime.Step(0.01f);
        _runtime.Step(0.01f);
        _source.HasFocus = true;
        _runtime.Step(0.01f);
        Assert.Equal(["p.Pause(True)", "p.Pause(False)"], log.Where(l => l.Contains("Pause")));
        Assert.False(_runtime.ApplicationPaused);
    }
}
