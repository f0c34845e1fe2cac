/*
 * Exercises SingleInstance, a registry that holds at most one current component. Keeper claims the
 * place from Awake, which runs as soon as Make adds it to an active object, so the outcome is
 * known when Make returns. A refused newcomer's object is gone once the next frame has ended,
 * which is why the tests run Engine.Frame before they check existence.
 */
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Tests.Scenes;

public class SingleInstanceTests
{
    /// <summary>
    /// Shared by the tests and by Keeper.Awake. Being static it outlives a test, so the constructor
    /// empties it each time.
    /// </summary>
    private static readonly SingleInstance<Keeper> Registry = new();

    public SingleInstanceTests()
    {
        Engine.ResetForTests();
        Registry.Forget();
    }

    /// <summary>A scene singleton as the game writes one: it claims the registry at creation.</summary>
    private sealed class Keeper : Component
    {
        public bool Initialised { get; private set; }

        protected override void Awake()
        {
            // A false result means another instance holds the place, and Keeper then skips its
            // set-up.
            if (Registry.Claim(this))
            {
                Initialised = true;
            }
        }
    }

    private static Keeper Make(string name) => new SceneObject(name).AddComponent<Keeper>();

    [Fact]
    public void The_first_keeps_the_place_and_a_newcomer_destroys_its_own_object_by_the_end_of_the_frame()
    {
        var first = Make("first");
        var second = Make("second");

        Assert.Same(first, Registry.Current);
        Assert.False(second.Initialised);
        Assert.True(Registry.Is(first));
        Assert.False(Registry.Is(second));

        Engine.Frame(1f / 60);

        Assert.False(second.SceneObject.Exists());
        Assert.True(first.SceneObject.Exists());
        Assert.Same(first, Registry.Current);
    }

    [Fact]
    public void Once_the_instance_is_destroyed_it_counts_as_none_and_the_next_one_takes_the_place()
    {
        var first = Make("first");
        SceneObject.Destroy(first.SceneObject);
        Engine.Frame(1f / 60);

        Assert.Null(Registry.Current);

        var next = Make("next");
        Assert.True(next.Initialised);
        Assert.Same(next, Registry.Current);
    }

    [Fact]
    public void The_instance_claiming_again_keeps_its_place_and_its_object()
    {
        var first = Make("first");

        // A repeated claim by the holder succeeds and must not be taken for a newcomer, which
        // would destroy its object.
        Assert.True(Registry.Claim(first));

        Engine.Frame(1f / 60);
        Assert.True(first.SceneObject.Exists());
        Assert.Same(first, Registry.Current);
    }

    [Fact]
    public void Forgetting_leaves_no_instance_and_lets_a_second_one_in_while_the_first_still_lives()
    {
        var first = Make("first");

        Registry.Forget();

        // Forget empties the place without destroying the holder, so two keepers can be alive
        // afterwards.
        Assert.Null(Registry.Current);
        var second = Make("second");
        Assert.True(second.Initialised);
        Engine.Frame(1f / 60);
        Assert.True(first.SceneObject.Exists());
    }
}
