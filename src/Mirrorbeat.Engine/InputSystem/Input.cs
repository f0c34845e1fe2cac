using System.Numerics;

namespace Mirrorbeat.Engine.InputSystem;

/// <summary>Input as sampled at the start of this frame.</summary>
public static class Input
{
    private static readonly List<IInputSource> extraSources = new();

    /// <summary>The state read this frame.</summary>
    public static InputState State { get; } = new();

    /// <summary>The main source (the window); null reads as no input at all.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>Adds a source that runs after the main one each frame and may add to what it saw.</summary>
    public static void AddSource(IInputSource source) => extraSources.Add(source);

    public static void ClearSources()
    {
        Source = null;
        extraSources.Clear();
        State.ClearAll();
    }

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static int TouchCount => State.TouchCount;

    public static string InputString => State.TypedText.ToString();

    public static Touch GetTouch(int index) => (uint)index < (uint)State.TouchCount ? State.Touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public static bool GetKey(KeyCode key) => State.KeyHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => State.KeyDown[(int)key];

    public static bool GetKeyUp(KeyCode key) => State.KeyUp[(int)key];

    public static bool GetMouseButton(int button) => (uint)button < InputState.MouseButtons && State.MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < InputState.MouseButtons && State.MouseDown[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < InputState.MouseButtons && State.MouseUp[button];

    internal static void Sample()
    {
        State.BeginFrame();
        Source?.Sample(State);
        for (int i = 0; i < extraSources.Count; i++)
        {
            extraSources[i].Sample(State);
        }
    }
}
