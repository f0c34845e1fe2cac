namespace Mirrorbeat.Game.Play;

/// <summary>
/// Where a play stands. The controller moves it on: the title, then a run, then the two seconds
/// after a runner touched a spike, then the game-over panel until the scene is reloaded. The score
/// counts and the chart fires only in <see cref="Run"/>.
/// </summary>
public enum RunState
{
    /// <summary>The title and its sub-panels; the world stands still and stars keep falling.</summary>
    Title,

    /// <summary>The in-run overlay shows, the score counts and the chart fires.</summary>
    Run,

    /// <summary>A runner touched a spike: shake, bursts and explosions, the score frozen.</summary>
    Dying,

    /// <summary>The game-over panel is up; bursts go on at the dead runner until a reload.</summary>
    GameOver,
}
