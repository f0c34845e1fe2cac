using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Game.Core;
using ZOQ;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// What the lanes read of the run they are part of, and the two things they tell it (a runner
/// died, a practice hit). The run's controller offers it; lanes built without one (a gallery page)
/// find none and run on their own.
/// </summary>
public interface ILaneRun
{
    /// <summary>The run the lanes are part of, if there is one: the scene's interface manager, when it runs the lanes.</summary>
    static ILaneRun? Current => UIManager.Instance as ILaneRun;

    /// <summary>The camera that follows <paramref name="lane"/>.</summary>
    Camera CameraOf(Position lane);

    /// <summary>The runner of the other lane than <paramref name="runner"/>'s.</summary>
    Player OtherRunnerThan(Player runner);

    /// <summary>True while the song's rain falls.</summary>
    bool IsRaining { get; }

    /// <summary>The time survived so far, in seconds.</summary>
    float Score { get; }

    /// <summary>Song time of the chart clock, in seconds.</summary>
    float SongTime { get; }

    /// <summary>Whole passes of the song the run has played.</summary>
    int PassesCompleted { get; }

    /// <summary>True in a practice run: hits are counted and the run goes on.</summary>
    bool IsPractice { get; }

    /// <summary>True when no spike ends the run.</summary>
    bool Invincible { get; }

    /// <summary>A practice run's runner touched a spike.</summary>
    void PracticeHit(Player runner);

    /// <summary>A runner hit a spike: the run's death sequence begins.</summary>
    void RunnerDied();

    /// <summary>Both runners stop where they are.</summary>
    void FreezePlayers();
}
