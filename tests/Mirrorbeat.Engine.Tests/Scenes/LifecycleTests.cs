/*
 * Checks the order and number of component hooks from creation to destruction, and when a
 * destroyed object stops existing. Recorder components built through RecorderPrefab write entries
 * such as "a.Awake" to the test's journal, and the tests compare that journal after activations
 * and frames. Tests that care only about later hooks clear the journal first. The constructor
 * resets the static engine so that only the current test's objects receive hooks.
 */
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Scenes;

public class LifecycleTests
{
    private readonly List<string> journal = new();

    public LifecycleTests() => Engine.ResetForTests();

    /// <summary>
    /// The builder sets Journal and Label after AddComponent, which works because Awake and
    /// OnEnable wait until the builder has returned.
    /// </summary>
    private Prefab RecorderPrefab(string label, bool active = true) => new(label, () =>
    {
        var o = new SceneObject(label);
        o.AddComponent<Recorder>().Journal = journal;
        o.GetComponent<Recorder>()!.Label = label;
        o.SetActive(active);
        return o;
    });

    [Fact]
    public void Creation_hook_runs_once_on_first_activation_and_never_on_reuse()
    {
        var copy = SceneObject.Instantiate(RecorderPrefab("a", active: false));
        // The object was active when Recorder was added and was switched off only at the end of
        // the builder, so an empty journal shows that no hook ran in between.
        Assert.Empty(journal);

        copy.SetActive(true);
        copy.SetActive(false);
        copy.SetActive(true);

        Assert.Equal(1, journal.Count(e => e == "a.Awake"));
        Assert.Equal(2, journal.Count(e => e == "a.OnEnable"));
        Assert.Equal(1, journal.Count(e => e == "a.OnDisable"));
    }

    [Fact]
    public void Creation_hook_sees_fields_set_by_the_template_builder()
    {
        string? seen = null;
        var prefab = new Prefab("p", () =>
        {
            var o = new SceneObject("p");
            var probe = o.AddComponent<AwakeProbe>();
            probe.Value = "set by builder";
            probe.OnAwake = v => seen = v;
            return o;
        });
        SceneObject.Instantiate(prefab);
        Assert.Equal("set by builder", seen);
    }

    [Fact]
    public void Start_runs_once_before_the_first_per_frame_hook_and_components_run_in_creation_order()
    {
        SceneObject.Instantiate(RecorderPrefab("a"));
        SceneObject.Instantiate(RecorderPrefab("b"));
        // Drops the entries written during instantiation, leaving only what the frames add.
        journal.Clear();

        Engine.Frame(Time.DefaultFrameSeconds);
        Engine.Frame(Time.DefaultFrameSeconds);

        // Fixed steps depend on accumulated time rather than on the frame count, so they are left
        // out of the comparison.
        var updates = journal.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update" }, updates);
    }

    [Fact]
    public void Destroyed_object_counts_as_absent_only_from_the_end_of_that_frame()
    {
        var obj = SceneObject.Instantiate(RecorderPrefab("a"));
        var recorder = obj.GetComponent<Recorder>();
        bool existedInsideFrame = false;
        var killer = new SceneObject("killer").AddComponent<ActionOnUpdate>();
        // Exists is read straight after Destroy, inside the same Update, to show that the call
        // only schedules the removal.
        killer.Action = () =>
        {
            SceneObject.Destroy(obj);
            existedInsideFrame = obj.Exists();
        };

        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.True(existedInsideFrame);
        Assert.False(obj.Exists());
        Assert.False(recorder.Exists());
        Assert.True(obj.IsDestroyed);
        Assert.Contains("a.OnDestroy", journal);
        SceneObject? nothing = null;
        // Exists can be called on a null reference and answers false, so callers need no separate
        // null check.
        Assert.False(nothing.Exists());
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        SceneObject.Destroy(parent);
        Engine.Frame(Time.DefaultFrameSeconds);
        Assert.False(child.Exists());
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_hooks()
    {
        var parent = new SceneObject("parent");
        var child = SceneObject.Instantiate(RecorderPrefab("c"), parent.Transform);
        Engine.Frame(Time.DefaultFrameSeconds);
        journal.Clear();

        parent.SetActive(false);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only ActiveInHierarchy takes the parent into account.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
    }

    /// <summary>
    /// Hands over the Value it holds when Awake runs; an Awake fired from within AddComponent would
    /// find no OnAwake to call and leave seen null.
    /// </summary>
    private sealed class AwakeProbe : Component
    {
        public string Value { get; set; } = "unset";
        public Action<string>? OnAwake { get; set; }

        protected override void Awake() => OnAwake?.Invoke(Value);
    }
}

/// <summary>
/// Runs a delegate in each Update, or nothing when Action is null, which makes it a plain host for
/// coroutines too. It is internal because test classes outside this one use it.
/// </summary>
internal sealed class ActionOnUpdate : Component
{
    public Action? Action { get; set; }

    protected override void Update() => Action?.Invoke();
}
