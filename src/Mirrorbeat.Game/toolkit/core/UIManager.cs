using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;

namespace ZOQ;

/// <summary>
/// Base of a scene's screen manager: the single registered instance, pause and un-pause, and the
/// phone back-button check. Hooks in the order they run: <see cref="OnInitializeUI"/> once at
/// creation, <see cref="OnUpdateUI"/> every frame.
/// </summary>
public class UIManager : Component
{
    /// <summary>Registered instance; one whose object was destroyed (a scene reload) counts as none.</summary>
    protected static readonly SingleInstance<UIManager> instance = new();

    /// <summary>Shown while paused; may be left empty.</summary>
    public SceneObject? pausePanel;

    private GameUIState uiManagerState;
    private float timeScaleBeforePause;

    static UIManager() => ClassState.Register(typeof(UIManager), instance.Forget, nameof(instance));

    public static UIManager? Instance => instance.Current;

    public GameUIState GetUIManagerState() => uiManagerState;

    public virtual void PauseGame()
    {
        uiManagerState = GameUIState.Paused;
        timeScaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0;
        if (pausePanel.Exists())
        {
            pausePanel!.SetActive(true);
        }
    }

    public virtual void UnPauseGame()
    {
        uiManagerState = GameUIState.Normal;
        Time.TimeScale = timeScaleBeforePause;
        if (pausePanel.Exists())
        {
            pausePanel!.SetActive(false);
        }
    }

    public virtual void BackToMainMenuFromPause() => Time.TimeScale = 1;

    protected virtual void OnInitializeUI() => uiManagerState = GameUIState.Normal;

    protected virtual void OnUpdateUI() => CheckBackButtonPressed();

    protected virtual void OnAndroidBackButtonPressed()
    {
    }

    protected sealed override void Awake()
    {
        if (!instance.Claim(this))
        {
            return;
        }
        OnInitializeUI();
    }

    protected sealed override void Update()
    {
        // A duplicate that is destroying itself runs no hook in its last frame either.
        if (instance.Is(this))
        {
            OnUpdateUI();
        }
    }

    private void CheckBackButtonPressed()
    {
        // The phone's back button arrives as the Back control (Escape); elsewhere it means nothing here.
        if (Application.Platform == RuntimePlatform.Android && Input.GetControlDown(Control.Back))
        {
            OnAndroidBackButtonPressed();
        }
    }
}
