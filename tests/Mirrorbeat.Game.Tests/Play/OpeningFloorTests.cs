/*
 * Steps the loaded game scene one frame at a time, from the title into a run, and after each frame
 * checks both lanes against their own cameras. The check gathers the wall sprites' bounds afresh,
 * then walks across the camera's width looking for a wall under each point.
 */
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Game.Lanes;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The floor fills each lane's view from the title's first frame and through the start of a run.</summary>
public class OpeningFloorTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Every_lane_shows_floor_across_its_whole_view_on_the_title_and_in_the_first_seconds_of_a_run(int seed)
    {
        GameTestState.Reset(seed);
        // No jump is ever pressed here, so invincibility keeps a spike from ending the run while
        // frames are still being checked.
        var controller = Load(new GameOptions { Invincible = true });

        // Half a second of title, then the first two seconds of the run: the opening floor's part.
        for (int frame = 1; frame <= 150; frame++)
        {
            // Frames 1 to 30 show the title; the run starts before frame 31 is stepped, leaving
            // 120 frames of play.
            if (frame == 31)
            {
                controller.StartGame();
            }
            Frames(1);
            AssertFloorFillsTheView(controller.topLevel, controller.topCamera, frame);
            AssertFloorFillsTheView(controller.bottomLevel, controller.bottomCamera, frame);
        }
    }

    private static void AssertFloorFillsTheView(Level level, Camera camera, int frame)
    {
        var walls = new List<Bounds>();
        foreach (var ground in level.walls)
        {
            for (int i = 0; i < ground.Transform.ChildCount; i++)
            {
                var child = ground.Transform.GetChild(i).SceneObject;
                if (child.Name == "Wall")
                {
                    walls.Add(child.GetComponent<SpriteRenderer>()!.Bounds);
                }
            }
        }
        float centre = camera.Transform.Position.X;
        // The orthographic size is half the view's height, so times the aspect it gives half the
        // width: 5 at 1.6 reaches 8 either side.
        float half = camera.OrthographicSize * camera.Aspect;
        for (float x = centre - half; x <= centre + half; x += 0.25f)
        {
            // One wall containing x is enough, edges included, so walls that just touch or overlap
            // pass.
            Assert.True(walls.Exists(b => b.Min.X <= x && x <= b.Max.X), $"{level.levelPosition} lane, frame {frame}: no floor at x {x:F2} (view {centre - half:F2} to {centre + half:F2}) walls " + string.Join(" ", walls.Select(b => $"{b.Min.X:F2}..{b.Max.X:F2}")) + $" runner {level.player.Transform.Position.X:F2}");
        }
    }
}
