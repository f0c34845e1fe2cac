namespace Mirrorbeat.Game;

/// <summary>
/// Scene layers. Each lane's world sits on its own layers so its camera sees only that lane and
/// its physics never touches the other lane, although both share world x and meet at y = 0.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>The interface canvas.</summary>
    public const int UI = 5;

    /// <summary>Chart bursts and streaks, drawn by the effects camera over the whole picture.</summary>
    public const int Effects = 10;
}
