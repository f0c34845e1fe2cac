using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.InputSystem;

/// <summary>The size of the drawing surface in pixels, as the host reports it.</summary>
public static class Screen
{
    static Screen() => ClassState.Register(typeof(Screen), () => (Width, Height, FullScreen) = (1280, 720, false), nameof(Width), nameof(Height), nameof(FullScreen));

    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    /// <summary>True while the host shows the game fullscreen.</summary>
    public static bool FullScreen { get; set; }
}
