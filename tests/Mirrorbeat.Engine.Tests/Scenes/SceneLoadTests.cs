/*
 * Checks scene loading from registration to teardown: what a load destroys, what survives it, when
 * it happens and what a pending operation reports. Each test registers builders with SceneManager
 * and calls Engine.Boot, which builds the first one registered. It then requests a load and runs
 * Engine.Frame, because the switch happens at the end of a frame and not inside the call. Objects
 * are then looked up by name or through captured references.
 */
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Scenes;

public class SceneLoadTests
{
    /// <summary>
    /// Static, so it belongs to the class and not to a scene object; a reload must leave it as it
    /// is.
    /// </summary>
    private static int classLevelCounter;

    public SceneLoadTests() => Engine.ResetForTests();

    [Fact]
    public void Reloading_by_build_index_destroys_everything_but_survivors_and_keeps_class_state()
    {
        SceneObject? survivor = null;
        var built = new List<SceneObject>();
        SceneManager.Register("Splash", _ =>
        {
            survivor = new SceneObject("Keeper");
            SceneObject.DontDestroyOnLoad(survivor);
        });
        SceneManager.Register("Game", _ =>
        {
            classLevelCounter++;
            built.Add(new SceneObject("Thing"));
        });
        Engine.Boot();
        // Set after Boot, which built only Splash. The two loads of Game below then raise it from
        // 41 to 43.
        classLevelCounter = 41;

        SceneManager.LoadScene("Game");
        Engine.Frame(1f / 60);
        var first = built[0];
        // Game is the active scene by now, so this loads it again by its own index and adds a
        // second Thing to built.
        SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);
        Engine.Frame(1f / 60);

        Assert.False(first.Exists());
        Assert.True(built[1].Exists());
        Assert.True(survivor.Exists());
        Assert.Equal(43, classLevelCounter);
        // Build indices count from zero in order of registration: Splash is 0 and Game is 1.
        Assert.Equal(new Scene("Game", 1), SceneManager.GetActiveScene());
    }

    [Fact]
    public void A_load_waits_for_the_end_of_the_frame_and_an_async_load_reports_done()
    {
        SceneManager.Register("A", _ => new SceneObject("a"));
        SceneManager.Register("B", _ => new SceneObject("b"));
        Engine.Boot();

        var op = SceneManager.LoadSceneAsync("B");
        Assert.False(op.IsDone);
        // The request alone changes nothing; the old scene's object can be found until the frame
        // has run.
        Assert.NotNull(SceneObject.Find("a"));

        Engine.Frame(1f / 60);

        Assert.True(op.IsDone);
        Assert.Null(SceneObject.Find("a"));
        Assert.NotNull(SceneObject.Find("b"));
    }

    [Fact]
    public void An_async_load_held_back_waits_frame_after_frame_and_goes_ahead_in_the_frame_it_is_let_go()
    {
        SceneManager.Register("A", _ => new SceneObject("a"));
        SceneManager.Register("B", _ => new SceneObject("b"));
        Engine.Boot();
        int loads = 0;
        // Subscribed after Boot, so the load of A is not counted and the total stays 0 while B is
        // held.
        SceneManager.SceneLoaded += _ => loads++;

        var op = SceneManager.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        for (int i = 0; i < 30; i++)
        {
            Engine.Frame(1f / 60);
        }

        Assert.False(op.IsDone);
        Assert.True(SceneManager.LoadPending);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.Equal(0, loads);

        // Letting go does not load at once either; it takes the next frame to finish the
        // operation.
        op.AllowSceneActivation = true;
        Engine.Frame(1f / 60);

        Assert.True(op.IsDone);
        Assert.False(SceneManager.LoadPending);
        Assert.NotNull(SceneObject.Find("b"));
        Assert.Equal(1, loads);
    }

    [Theory]
    [InlineData(false)] // a plain load
    [InlineData(true)]  // another asynchronous one
    public void A_later_load_replaces_a_held_one_which_is_done_when_the_later_one_is(bool laterIsAsync)
    {
        SceneManager.Register("A", _ => new SceneObject("a"));
        SceneManager.Register("B", _ => new SceneObject("b"));
        SceneManager.Register("C", _ => new SceneObject("c"));
        Engine.Boot();
        var held = SceneManager.LoadSceneAsync("B");
        held.AllowSceneActivation = false;
        Engine.Frame(1f / 60);

        // A plain load returns no operation, so later stays null in that case and the last
        // assertion falls back to true.
        var later = laterIsAsync ? SceneManager.LoadSceneAsync("C") : null;
        if (!laterIsAsync)
        {
            SceneManager.LoadScene("C");
        }
        Engine.Frame(1f / 60);

        Assert.NotNull(SceneObject.Find("c"));
        Assert.Null(SceneObject.Find("b"));
        // The held operation reports done although B was never built, so code waiting on it does
        // not wait forever.
        Assert.True(held.IsDone);
        Assert.True(later?.IsDone ?? true);
    }

    [Fact]
    public void A_survivor_that_a_scene_object_destroys_as_it_goes_does_not_outlive_the_load()
    {
        SceneObject? survivor = null;
        SceneManager.Register("A", _ =>
        {
            survivor = new SceneObject("Keeper");
            SceneObject.DontDestroyOnLoad(survivor);
            // Owner belongs to scene A and is destroyed by the load. Its OnDestroy then destroys
            // the survivor in the middle of the teardown, and being marked to outlive loads must
            // not save it.
            new SceneObject("Owner").AddComponent<TakesAlong>().other = survivor;
        });
        SceneManager.Register("B", _ => new SceneObject("b"));
        Engine.Boot();

        SceneManager.LoadScene("B");
        Engine.Frame(1f / 60);

        Assert.NotNull(SceneObject.Find("b"));
        Assert.False(survivor.Exists());
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_changes_nothing()
    {
        var sink = new Logging.CapturingLogSink();
        // The sinks are static and shared, so they are cleared before the test to count just its
        // own errors, and again at the end so this sink does not stay behind.
        Logging.Log.ClearSinks();
        Logging.Log.AddSink(sink);
        SceneManager.Register("A", _ => new SceneObject("a"));
        Engine.Boot();

        SceneManager.LoadScene("Nowhere");
        Engine.Frame(1f / 60);

        Assert.NotNull(SceneObject.Find("a"));
        Assert.Equal(1, sink.Count(Logging.LogLevel.Error));
        Logging.Log.ClearSinks();
    }

    private sealed class TakesAlong : Component
    {
        public SceneObject? other;

        protected override void OnDestroy() => SceneObject.Destroy(other);
    }
}
