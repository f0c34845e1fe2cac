using System.Collections;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The one loading overlay, kept across scene loads. A caller starts an asynchronous scene load
/// and hands its operation to <see cref="Show"/>: the overlay shows until the load is done, and
/// may type "Loading..." once meanwhile. <see cref="Show"/> and <see cref="Hide"/> need no
/// reference to the component and do nothing when there is none. The overlay is the active
/// object named "LoadingCanvas" when the component is created; put it under the component's own
/// object (not on it), so it goes where the component goes and hiding it does not stop the
/// typing. Hook: creation (registers, or gives way to the registered overlay).
/// </summary>
public class LoadingScreen : Component
{
    public const string OverlayName = "LoadingCanvas";

    private const string loadingString = "Loading...";

    private static readonly SingleInstance<LoadingScreen> instance = new();
    private static readonly WaitForSeconds letterWait = new(0.1f);

    /// <summary>When true, <see cref="loadingText"/> is typed while a scene loads.</summary>
    public bool allowTypingTextOnLoadingScreen;

    /// <summary>The label that receives the typed text.</summary>
    public Text? loadingText;

    private SceneObject? loadingScreenGameObject;
    private AsyncOperation? currentSceneLoadOperation;

    // One overlay per process; a host that runs several games in one process starts without one.
    static LoadingScreen() => ClassState.Register(typeof(LoadingScreen), instance.Forget, nameof(instance));

    /// <summary>The overlay this component shows and hides; none when the scene had no "LoadingCanvas".</summary>
    public SceneObject? Overlay => loadingScreenGameObject;

    /// <summary>Shows the overlay until <paramref name="sceneLoadOperation"/> is done. A later call redirects every running wait to its own operation.</summary>
    public static void Show(AsyncOperation? sceneLoadOperation)
    {
        if (!DoesAnInstanceExist())
        {
            return;
        }
        var registered = instance.Current!;
        registered.currentSceneLoadOperation = sceneLoadOperation;
        registered.loadingScreenGameObject?.SetActive(true);
        registered.StartCoroutine(registered.LoadingSequence());
    }

    /// <summary>Hides the overlay.</summary>
    public static void Hide()
    {
        if (DoesAnInstanceExist())
        {
            instance.Current!.loadingScreenGameObject?.SetActive(false);
        }
    }

    protected override void Awake()
    {
        loadingScreenGameObject = SceneObject.Find(OverlayName);
        if (!instance.Claim(this))
        {
            // Claim has destroyed this newcomer; the registered overlay stays, hidden.
            Hide();
            return;
        }
        if (loadingScreenGameObject is null)
        {
            Log.Error($"Loading screen on {Name} found no active object named {OverlayName}; it has nothing to show");
        }
        loadingScreenGameObject?.SetActive(false);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    private static bool DoesAnInstanceExist() => instance.Current is not null;

    private IEnumerator LoadingSequence()
    {
        var registered = instance.Current;
        if (registered is not null && registered.allowTypingTextOnLoadingScreen)
        {
            registered.StartCoroutine(registered.TypeLoadingText());
        }
        while (true)
        {
            // Read afresh each time: a later Show points every running wait at its operation.
            var operation = instance.Current?.currentSceneLoadOperation;
            if (operation is null || operation.IsDone)
            {
                Hide();
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator TypeLoadingText()
    {
        foreach (char letter in loadingString)
        {
            if (loadingText.Exists())
            {
                loadingText!.Value += letter;
            }
            yield return letterWait;
        }
        if (loadingText.Exists())
        {
            loadingText!.Value = "";
        }
        yield return null;
    }
}
