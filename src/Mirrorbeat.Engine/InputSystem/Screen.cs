namespace Mirrorbeat.Engine.InputSystem;

/// <summary>The size of the drawing surface in pixels, as the host reports it.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    /// <summary>True while the host shows the game fullscreen.</summary>
    public static bool FullScreen { get; set; }
}
