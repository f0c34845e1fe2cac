/*
 * Checks the swinging motion of an `Arrow` by stepping the engine one fixed frame at a time and
 * reading positions back. The cases cover a plain world arrow, a rotated one, one that drives a
 * `RectTransform`, and one whose `RectTransform` has been destroyed. `Trace` collects one sample
 * after each frame, while `Run` only lets time pass. Engine state is shared between tests, so the
 * constructor resets it before each case. The frame counts rest on a frame of 1/60 s, which makes
 * a 0.3 s leg 18 frames.
 */
using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Motion;

public sealed class ArrowTests
{
    public ArrowTests() => GameTestState.Reset();

    [Fact]
    public void A_world_arrow_bobs_out_one_unit_and_back_in_legs_of_its_move_time()
    {
        var arrow = new SceneObject("arrow").AddComponent<Arrow>();

        // 150 frames are 2.5 s, room for about eight legs of 18 frames, so the six ends asked for
        // below leave some slack.
        var xs = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            xs.Add(arrow.Transform.Position.X);
        }

        // Each leg ends exactly on its end point; ends alternate 1, 0, 1, 0...
        var ends = new List<(int Frame, float X)>();
        // Keeps the first frame of each stay at an end point: a repeated value is skipped until
        // the other end has been reached. A first sample of exactly 0 would be recorded as an end
        // and break the alternation, so the arrow has to leave 0 in its very first frame.
        for (int i = 0; i < xs.Count; i++)
        {
            if ((xs[i] == 1f || xs[i] == 0f) && (ends.Count == 0 || ends[^1].X != xs[i]))
            {
                ends.Add((i + 1, xs[i]));
            }
        }
        Assert.True(ends.Count >= 6);
        for (int k = 0; k < ends.Count; k++)
        {
            Assert.Equal(k % 2 == 0 ? 1f : 0f, ends[k].X);
        }
        // A leg takes its 0.3 s, give or take the frame that ends it and the one that starts the next.
        for (int k = 1; k < ends.Count; k++)
        {
            // In frames this allows 17 to 20 between two ends, around the nominal 18.
            Assert.InRange((ends[k].Frame - ends[k - 1].Frame) * Time.DefaultFrameSeconds, 0.3f - Time.DefaultFrameSeconds, 0.3f + 2 * Time.DefaultFrameSeconds);
        }
        // The first leg has no earlier leg to hand over from, so its upper limit is one frame
        // tighter: 17 to 19 frames.
        Assert.InRange(ends[0].Frame * Time.DefaultFrameSeconds, 0.3f - Time.DefaultFrameSeconds, 0.3f + Time.DefaultFrameSeconds);
        Assert.All(xs, x => Assert.InRange(x, 0f, 1f));
        Assert.All(xs, x => Assert.Equal(0f, arrow.Transform.Position.Y));
    }

    [Fact]
    public void Disabled_mid_leg_it_snaps_back_and_starts_outwards_again_when_enabled()
    {
        var arrow = new SceneObject("arrow").AddComponent<Arrow>();
        Run(25); // past the turn, on the way back
        Assert.False(arrow.movingTowardsTargetPosition);

        // The asserts that follow run before another frame, so the reset must happen in the
        // disabling itself and not in a later update.
        arrow.SceneObject.SetActive(false);
        Assert.Equal(Vector3.Zero, arrow.Transform.Position);
        Assert.True(arrow.movingTowardsTargetPosition);
        Run(10);
        Assert.Equal(Vector3.Zero, arrow.Transform.Position);

        arrow.SceneObject.SetActive(true);
        // Nine frames are 0.15 s, half a leg, so a fresh outward leg stands near 0.5. The range
        // would not tell the direction by itself; the flag checked above does.
        Run(9);
        Assert.InRange(arrow.Transform.Position.X, 0.4f, 0.6f);
    }

    /// <summary>
    /// A quarter turn about z points the arrow's own x axis along world y. With an amount of 2 it
    /// therefore swings from (2, 3) to (2, 5) while world x stays at 2.
    /// </summary>
    [Fact]
    public void A_turned_arrow_moves_along_its_own_x_axis()
    {
        var obj = new SceneObject("arrow");
        obj.Transform.Position = new Vector3(2, 3, 0);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var arrow = obj.AddComponent(new Arrow { amountToMoveByTransform = 2 });

        var trace = Trace(obj.Transform, 40, p => p);

        Assert.All(trace, p => Assert.Equal(2f, p.X, 4));
        Assert.Equal(5f, trace.Max(p => p.Y), 4);
        // Skipping 20 samples drops the outward leg, so the minimum of 3 has to come from the way
        // back.
        Assert.Equal(3f, trace.Skip(20).Min(p => p.Y), 4);
        Assert.Equal(new Vector3(2, 3, 0), arrow.startPosition);
    }

    [Fact]
    public void An_interface_arrow_moves_its_anchored_position_and_returns_there_when_disabled()
    {
        var obj = new SceneObject("ui arrow");
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(100, 40);
        obj.Transform.LocalPosition = new Vector3(0, 0, 7);
        obj.AddComponent(new Arrow { rectTransform = rect });

        // The world position handed to the reader is ignored, because the anchored position is
        // what this arrow is meant to move. It swings from 100 to 250, a default reach of 150
        // against 1 for a world arrow.
        var trace = Trace(obj.Transform, 45, _ => rect.AnchoredPosition);
        Assert.Equal(250f, trace.Max(p => p.X), 3);
        Assert.Equal(100f, trace.Skip(20).Min(p => p.X), 3);
        Assert.All(trace, p => Assert.Equal(40f, p.Y));
        // Its rest position takes z 0 and every leg writes the full anchored position, so z goes to 0.
        Assert.Equal(0f, obj.Transform.LocalPosition.Z);
        // Two legs end by about frame 38, so frame 45 lies inside the third. Being strictly
        // between the ends makes the return to 100 below a real snap-back.
        Assert.InRange(rect.AnchoredPosition.X, 100.5f, 249.5f);

        obj.SetActive(false);
        Assert.Equal(new Vector2(100, 40), rect.AnchoredPosition);
    }

    [Fact]
    public void An_arrow_whose_rect_transform_was_destroyed_moves_its_own_world_position()
    {
        var ui = new SceneObject("ui");
        var rect = ui.AddComponent<RectTransform>();
        var obj = new SceneObject("arrow");
        // The object is switched off before the arrow is added, so the arrow first becomes active
        // when its `RectTransform` is already gone.
        obj.SetActive(false);
        obj.AddComponent(new Arrow { rectTransform = rect });
        SceneObject.Destroy(ui);
        Run(1); // the destroy takes effect at the end of the frame

        obj.SetActive(true);
        var trace = Trace(obj.Transform, 25, p => p.X);

        // A peak of 1 shows the world reach in use instead of the interface reach of 150.
        Assert.Equal(1f, trace.Max(), 3);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    /// <summary>
    /// Reads after each frame, so the first value is the state one frame in and the starting state
    /// is not part of the list.
    /// </summary>
    private static List<T> Trace<T>(Mirrorbeat.Engine.Scenes.Transform t, int frames, Func<Vector3, T> read)
    {
        var values = new List<T>();
        for (int i = 0; i < frames; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            values.Add(read(t.Position));
        }
        return values;
    }

    private static void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
    }
}
