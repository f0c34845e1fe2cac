using Mirrorbeat.Engine.Statics;
namespace ZOQ;

/// <summary>
/// Where a game keeps its running statistics, with operations to print, reset and save them. The
/// base keeps none: its hooks are empty and its print is the empty text. The instance is made on
/// first use, which runs <see cref="InitializeGameStats"/> once.
/// </summary>
public class GameStats
{
    private static GameStats? instance;

    protected GameStats()
    {
        InitializeGameStats();
    }

    /// <summary>The single statistics object, made (and initialised) on the first read.</summary>
    public static GameStats Instance => instance ??= new GameStats();

    protected virtual void InitializeGameStats()
    {
    }

    /// <summary>The statistics as text for a log or a panel.</summary>
    public virtual string PrintGameStats() => "";

    public virtual void ResetStats()
    {
    }

    public virtual void SaveStats()
    {
    }

    /// <summary>Forgets the instance, as a fresh process has it.</summary>
    // A fresh process has none made yet; a host that runs several games in one process forgets it.
    static GameStats() => ClassState.Register(typeof(GameStats), () => instance = null, nameof(instance));
}
