using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Scenes;

using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// Whole runs with the look-ahead policy on the control: both lanes draw their own structures,
/// the harder ones as the score grows, and one control must serve both.
/// </summary>
public class AutoplayRunTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_policy_survives_a_run_past_the_point_where_every_structure_can_be_drawn(int seed)
    {
        GameTestState.Reset(seed);
        GameTestState.Device.RecordRequests = false;
        var controller = Load(new GameOptions { Autoplay = true });
        controller.StartGame();

        // From 40 s on every id can come up; run on well past it.
        for (int i = 0; i < 75 * 60 && !Player.DidPlayerHitASpike; i++)
        {
            Frames(1);
        }

        Assert.False(Player.DidPlayerHitASpike, $"died at {controller.Score:F2} s");
        Assert.InRange(controller.Score, 74.9f, 75.1f);
        Assert.True(RunStats.StructuresLaid[0] > 30);
        Assert.True(RunStats.StructuresLaid[1] > 30);
    }

    [Fact]
    public void Without_the_policy_the_first_spike_ends_the_run()
    {
        GameTestState.Reset(seed: 1);
        var controller = Load();
        controller.StartGame();

        Frames(5 * 60);

        Assert.True(Player.DidPlayerHitASpike);
        Assert.True(controller.Score < 5);
    }
}
