namespace Mirrorbeat.Game.Core;

/// <summary>
/// Scene layers. Each lane's world sits on its own layers so its camera sees only that lane and
/// its physics never touches the other lane, although both share world x and meet at y = 0.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>The interface canvas.</summary>
    public const int UI = 5;

    /// <summary>The upper lane's world: structures (floor and spikes) and decorations without bodies.</summary>
    public const int TopLane = 8;

    /// <summary>The lower lane's world.</summary>
    public const int BottomLane = 9;

    /// <summary>Chart bursts and streaks, drawn by the effects camera over the whole picture.</summary>
    public const int Effects = 10;

    /// <summary>The upper runner (and the bursts at it after a death). Kept off the lane layer so the ground probe never meets the runner's own lane-mates.</summary>
    public const int TopRunner = 11;

    /// <summary>The lower runner.</summary>
    public const int BottomRunner = 12;

    /// <summary>Rain drops falling in the upper lane: their own layer keeps them out of the runner's ground probe and away from each other.</summary>
    public const int TopRain = 13;

    /// <summary>Rain drops falling in the lower lane.</summary>
    public const int BottomRain = 14;

    public static int LaneOf(Position lane) => lane == Position.Top ? TopLane : BottomLane;

    public static int RunnerOf(Position lane) => lane == Position.Top ? TopRunner : BottomRunner;

    public static int RainOf(Position lane) => lane == Position.Top ? TopRain : BottomRain;

    /// <summary>The layers a lane's camera draws.</summary>
    public static int CameraMaskOf(Position lane) => (1 << LaneOf(lane)) | (1 << RunnerOf(lane)) | (1 << RainOf(lane));
}
