/*
 * Forwards static input queries to the current runtime's InputState, so game code can poll keys,
 * mouse and touches without holding a reference to it. No input is stored here: answers come from
 * the frame that InputState.BeginFrame read last, so polling twice within one frame gives the same
 * result.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>The current runtime's input, for game code that reads it the usual static way.</summary>
public static class Input
{
    /// <summary>
    /// Looked up anew on each access, so this class holds no InputState that could outlive its
    /// runtime.
    /// </summary>
    private static InputState State => Runtime.RequireCurrent().Input;

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static string InputString => State.InputString;

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    public static int TouchCount => State.TouchCount;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetKey(int code) => State.GetKey(code);

    public static bool GetKeyDown(int code) => State.GetKeyDown(code);

    public static bool GetKeyUp(int code) => State.GetKeyUp(code);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
}
