using System.Numerics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.InputSystem;

/// <summary>
/// Input as sampled at the start of this frame: the devices, and the named controls they work.
/// Game code reads controls (<see cref="GetControl"/>); which keys and buttons work them is
/// <see cref="Bindings"/>.
/// </summary>
public static class Input
{
    static Input() => ClassState.Register(typeof(Input), ClearSources, nameof(extraSources), nameof(Bindings), nameof(Source), nameof(Override));

    private static readonly List<IInputSource> extraSources = new();

    /// <summary>The state read this frame.</summary>
    public static InputState State { get; } = new();

    /// <summary>The bindings the controls are resolved with; a new table takes effect from the next frame.</summary>
    public static ControlBindings Bindings { get; set; } = ControlBindings.CreateDefault();

    /// <summary>The main source (the window); null reads as no input at all.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>
    /// While set, the one source there is: the main and the added sources are not sampled, so
    /// nothing but it works the controls (a replay playing what was recorded).
    /// </summary>
    public static IInputSource? Override { get; set; }

    /// <summary>Adds a source that runs after the main one each frame and may add to what it saw.</summary>
    public static void AddSource(IInputSource source) => extraSources.Add(source);

    /// <summary>Takes out a source added before (a page's own, when the page goes); nothing if it is not there.</summary>
    public static void RemoveSource(IInputSource source) => extraSources.Remove(source);

    /// <summary>Removes every source and forgets what was held; the bindings go back to the game's own.</summary>
    public static void ClearSources()
    {
        Source = null;
        Override = null;
        extraSources.Clear();
        State.ClearAll();
        Bindings = ControlBindings.CreateDefault();
    }

    /// <summary>
    /// Listens for the next key (with the modifiers held) or gamepad button pressed, for a new
    /// binding: from the next frame until it is taken no control works, and the press taken counts
    /// for nothing until it is let go. The pointer goes on working the interface.
    /// </summary>
    public static void BeginCapture() => State.BeginCapture();

    /// <summary>Stops listening for a binding.</summary>
    public static void CancelCapture() => State.CancelCapture();

    /// <summary>True while a capture listens.</summary>
    public static bool IsCapturing => State.IsCapturing;

    /// <summary>The key or button the capture took, once (its control left for the caller to set).</summary>
    public static bool TryTakeCaptured(out InputBinding binding) => State.TryTakeCaptured(out binding);

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static int TouchCount => State.TouchCount;

    public static string InputString => State.TypedText.ToString();

    public static Touch GetTouch(int index) => (uint)index < (uint)State.TouchCount ? State.Touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>True while the control is held. Read in a physics step, a press since the previous step counts too, so a tap between two steps still acts.</summary>
    public static bool GetControl(Control control) => State.IsControlHeld(control, Time.InFixedStep);

    /// <summary>True in the frame the control became held.</summary>
    public static bool GetControlDown(Control control) => State.ControlDown[(int)control];

    /// <summary>
    /// For a control pressed this frame (<see cref="GetControlDown"/>): how many seconds before
    /// this frame began the press happened. The press's own time where its source gives one;
    /// otherwise the middle of the span since the last frame, the span it fell in, which is right
    /// on average where a press could have come at any moment of it.
    /// </summary>
    public static double GetControlPressAge(Control control)
    {
        double age = State.ControlPressAge[(int)control];
        return double.IsNaN(age) ? Time.UnscaledDeltaTime / 2 : age;
    }

    /// <summary>True in the frame the control was let go.</summary>
    public static bool GetControlUp(Control control) => State.ControlUp[(int)control];

    /// <summary>Input events the autoplay policy and input scripts have played so far.</summary>
    public static int EventsPlayed => State.EventsPlayed;

    public static bool GetKey(KeyCode key) => State.KeyHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => State.KeyDown[(int)key];

    public static bool GetKeyUp(KeyCode key) => State.KeyUp[(int)key];

    public static bool GetMouseButton(int button) => (uint)button < InputState.MouseButtons && State.MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < InputState.MouseButtons && State.MouseDown[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < InputState.MouseButtons && State.MouseUp[button];

    /// <summary>
    /// Samples the main and added sources into <paramref name="into"/> as a frame does, with the
    /// bindings, and leaves <see cref="State"/> alone: what the player's own devices say while
    /// <see cref="Override"/> plays a recording (a replay still hears its way out).
    /// </summary>
    public static void SampleDevices(InputState into)
    {
        into.BeginFrame();
        Source?.Sample(into);
        for (int i = 0; i < extraSources.Count; i++)
        {
            extraSources[i].Sample(into);
        }
        into.ResolveControls(Bindings);
    }

    internal static void Sample()
    {
        State.BeginFrame();
        if (Override is { } only)
        {
            only.Sample(State);
        }
        else
        {
            Source?.Sample(State);
            for (int i = 0; i < extraSources.Count; i++)
            {
                extraSources[i].Sample(State);
            }
        }
        State.ResolveControls(Bindings);
    }

    internal static void EndFixedStep() => State.EndFixedStep();
}
