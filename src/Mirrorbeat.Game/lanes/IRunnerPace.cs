namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// Sets how fast the runners run when a song asks for its own pace (its spike slots on its
/// beats); a runner without one runs at <see cref="UsualSpeed"/>, as the built-in song has it.
/// </summary>
public interface IRunnerPace
{
    /// <summary>The runners' usual speed, units a second.</summary>
    const float UsualSpeed = 17f;

    /// <summary>The speed for a runner <paramref name="distanceRun"/> units from its start at <paramref name="songTime"/>, in the song's pass after <paramref name="passes"/> whole ones.</summary>
    float SpeedAt(double songTime, int passes, double distanceRun);
}
