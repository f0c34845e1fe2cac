namespace Mirrorbeat.Game.Core;

/// <summary>
/// The names the scenes are registered and loaded by: the builders that make the scenes and the
/// screens that move from one to the next both need them, and neither should reach into the other.
/// </summary>
public static class SceneNames
{
    public const string Splash = "Splash";

    public const string Game = "GameScene";
}
