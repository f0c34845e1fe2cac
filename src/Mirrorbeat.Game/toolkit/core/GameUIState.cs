namespace ZOQ;

/// <summary>Whether a screen manager is running or paused.</summary>
public enum GameUIState
{
    Normal = 0,
    Paused = 1,
}
