using System.Numerics;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The window's devices as Raylib reports them: the one seam <see cref="RaylibInput"/> reads
/// through, so its mapping can be tested with a fake that reports what a real window may.
/// </summary>
internal interface IRawInput
{
    Vector2 MousePosition { get; }

    Vector2 MouseWheelMove { get; }

    bool IsMouseButtonPressed(MouseButton button);

    bool IsMouseButtonDown(MouseButton button);

    bool IsMouseButtonReleased(MouseButton button);

    /// <summary>Presses the window system delivered since the last call, also those let go again before the frame began.</summary>
    int TakeMouseButtonPresses(MouseButton button);

    /// <summary>The next key in the queue of keys pressed since the last frame, 0 when it is empty.</summary>
    int GetKeyPressed();

    bool IsKeyDown(KeyboardKey key);

    bool IsGamepadAvailable(int gamepad);

    bool IsGamepadButtonPressed(int gamepad, GamepadButton button);

    bool IsGamepadButtonDown(int gamepad, GamepadButton button);

    int TouchPointCount { get; }

    Vector2 GetTouchPosition(int index);

    int GetTouchPointId(int index);

    /// <summary>The next typed character in the queue, 0 when it is empty.</summary>
    int GetCharPressed();
}

/// <summary>The real devices, straight from Raylib (and its mouse-button callback, where it can be reached).</summary>
internal sealed class RaylibRawInput : IRawInput
{
    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 MouseWheelMove => Raylib.GetMouseWheelMoveV();

    public bool IsMouseButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public bool IsMouseButtonReleased(MouseButton button) => Raylib.IsMouseButtonReleased(button);

    public int TakeMouseButtonPresses(MouseButton button) => MouseButtonHook.TakePresses((int)button);

    public int GetKeyPressed() => Raylib.GetKeyPressed();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsGamepadAvailable(int gamepad) => Raylib.IsGamepadAvailable(gamepad);

    public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) => Raylib.IsGamepadButtonPressed(gamepad, button);

    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => Raylib.IsGamepadButtonDown(gamepad, button);

    public int TouchPointCount => Raylib.GetTouchPointCount();

    public Vector2 GetTouchPosition(int index) => Raylib.GetTouchPosition(index);

    public int GetTouchPointId(int index) => Raylib.GetTouchPointId(index);

    public int GetCharPressed() => Raylib.GetCharPressed();
}
