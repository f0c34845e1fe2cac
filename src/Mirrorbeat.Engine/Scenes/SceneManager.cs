using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// Scenes are builder functions registered in build order (0 is the first scene the game shows).
/// A load is applied at the end of the current frame: every object not marked to survive loads is
/// destroyed, then the new scene is built. Class-level state is never touched by a load. A load
/// asked for while another waits replaces it; an asynchronous operation replaced so is done when
/// the load that replaced it is, since that is when the scene it was waiting to leave goes.
/// </summary>
public static class SceneManager
{
    static SceneManager() => ClassState.Register(typeof(SceneManager), ClearRegistry, nameof(registry), nameof(pendingIndex), nameof(pendingOperation), nameof(replaced), nameof(SceneLoaded), nameof(SceneLoading), nameof(ActiveScene), nameof(HoldLoads));

    private static readonly List<(string Name, Action<Scene> Build)> registry = new();
    private static int pendingIndex = -1;
    private static AsyncOperation? pendingOperation;

    // Asynchronous operations whose load was replaced by a later one before it was applied.
    private static readonly List<AsyncOperation> replaced = new();

    public static int SceneCount => registry.Count;

    /// <summary>Raised after a scene has been built and its creation hooks have run.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>A scene is about to be built: the old one is gone and nothing of the new one exists yet (its build index).</summary>
    public static event Action<int>? SceneLoading;

    /// <summary>The scene built last.</summary>
    public static Scene ActiveScene { get; private set; } = new("", -1);

    public static Scene GetActiveScene() => ActiveScene;

    /// <summary>Adds a scene at the end of the build order.</summary>
    public static void Register(string name, Action<Scene> build) => registry.Add((name, build));

    public static void ClearRegistry()
    {
        registry.Clear();
        pendingIndex = -1;
        pendingOperation = null;
        replaced.Clear();
        HoldLoads = false;
        ActiveScene = new("", -1);
        SceneLoaded = null;
        SceneLoading = null;
    }

    /// <summary>The build index of a registered scene, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < registry.Count; i++)
        {
            if (registry[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    public static void LoadScene(string name) => Queue(IndexOf(name), name, null);

    public static void LoadScene(int buildIndex) => Queue(buildIndex, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), null);

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        Queue(IndexOf(name), name, op);
        return op;
    }

    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation();
        Queue(buildIndex, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), op);
        return op;
    }

    /// <summary>True when a load waits for the end of the frame (or for its operation's <see cref="AsyncOperation.AllowSceneActivation"/>).</summary>
    public static bool LoadPending => pendingIndex >= 0;

    /// <summary>
    /// While true, a load asked for waits (<see cref="LoadPending"/> stays true) instead of being
    /// applied at the end of the frame: a replay's last frame, whose run ended by loading the scene
    /// again, ends in the scene it played, not in the next one.
    /// </summary>
    public static bool HoldLoads { get; set; }

    /// <summary>Forgets a load that waits (its operation, if any, is never done).</summary>
    public static void CancelPendingLoad()
    {
        pendingIndex = -1;
        pendingOperation = null;
        replaced.Clear();
    }

    /// <summary>Builds a scene at once (the host's first scene, tests).</summary>
    public static void LoadImmediately(int buildIndex)
    {
        pendingIndex = buildIndex;
        ApplyPendingLoad();
    }

    internal static void ApplyPendingLoad()
    {
        if (pendingIndex < 0 || HoldLoads || pendingOperation is { AllowSceneActivation: false })
        {
            return;
        }
        int index = pendingIndex;
        var op = pendingOperation;
        pendingIndex = -1;
        pendingOperation = null;
        Load(index);
        if (op is not null)
        {
            op.IsDone = true;
        }
        if (replaced.Count > 0)
        {
            foreach (var earlier in replaced)
            {
                earlier.IsDone = true;
            }
            replaced.Clear();
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    // Apart from ApplyPendingLoad, which runs every frame: the builder's closure is made on entry
    // to the method that holds it, load or no load.
    private static void Load(int index)
    {
        var runtime = SceneRuntime.Current;
        runtime.DestroyForSceneLoad();
        SceneLoading?.Invoke(index);
        var scene = new Scene(registry[index].Name, index);
        ActiveScene = scene;
        runtime.Construct(() => registry[index].Build(scene));
    }

    private static void Queue(int index, string requested, AsyncOperation? op)
    {
        if (index < 0 || index >= registry.Count)
        {
            Log.Error($"Scene '{requested}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        if (pendingOperation is not null)
        {
            replaced.Add(pendingOperation);
        }
        pendingIndex = index;
        pendingOperation = op;
    }
}
