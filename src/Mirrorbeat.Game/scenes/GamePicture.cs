using Mirrorbeat.Engine.Rendering;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// The off-screen picture both lane cameras draw into. One for the whole process, so reloading
/// "GameScene" never makes the renderer allocate another.
/// </summary>
public static class GamePicture
{
    public const int Width = 1280;
    public const int Height = 720;

    public static RenderTexture Texture { get; } = new("GamePicture", Width, Height);
}
