using System.Collections;
using Mirrorbeat.Engine.Physics;

namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. Hooks, in the order they run:
/// <list type="number">
/// <item><see cref="Awake"/>: once, on the object's first activation (after the whole template or scene is built).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes active and enabled.</item>
/// <item><see cref="Start"/>: once, before the component's first fixed or per-frame hook.</item>
/// <item><see cref="FixedUpdate"/>: each physics step, then the physics step itself, then
/// <see cref="OnCollisionEnter2D"/> and <see cref="OnTriggerEnter2D"/> for contacts that began in it.</item>
/// <item><see cref="Update"/>: once per frame; then timed sequences resume.</item>
/// <item><see cref="OnGUI"/>: the immediate-mode interface pass while the frame is drawn.</item>
/// <item><see cref="OnApplicationFocus"/>: between frames, when the host's window loses or regains the focus.</item>
/// <item><see cref="OnDisable"/>: each time it stops being active and enabled.</item>
/// <item><see cref="OnDestroy"/>: when the object is destroyed, at the end of the frame.</item>
/// </list>
/// Components of all objects run in creation order.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Creation order across the process; hooks run in this order.</summary>
    internal long Order { get; set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCallbackState { get; set; }
    internal HookFlags Hooks { get; set; }

    // Places in the runtime's hook lists (-1 when not in one).
    internal int UpdateSlot { get; set; } = -1;
    internal int FixedSlot { get; set; } = -1;
    internal int GuiSlot { get; set; } = -1;

    /// <summary>True once the component or its object has been destroyed (from the end of that frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component receives no hooks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            SceneRuntime.Current.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Starts a timed sequence; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => SceneRuntime.Current.Coroutines.Start(this, routine);

    /// <summary>Stops one of this component's sequences.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllCoroutines() => SceneRuntime.Current.Coroutines.StopAll(this);

    /// <summary>Calls the named method of this component after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => SceneRuntime.Current.Coroutines.Invoke(this, methodName, delaySeconds);

    /// <summary>Cancels every pending delayed call of that name on this component.</summary>
    public void CancelInvoke(string methodName) => SceneRuntime.Current.Coroutines.CancelInvoke(this, methodName);

    /// <summary>Cancels every pending delayed call on this component.</summary>
    public void CancelInvoke() => SceneRuntime.Current.Coroutines.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => SceneRuntime.Current.Coroutines.IsInvoking(this, methodName);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnGUI()
    {
    }

    /// <summary>
    /// The host's window lost (false) or regained (true) the focus. It comes between frames, as the
    /// host notices, to every active and enabled component: while the window has no focus no
    /// other hook runs, so this is the one chance to show something for the player to come back to.
    /// </summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // The engine calls the hooks through these; game code overrides the protected hooks.
    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeUpdate() => Update();

    internal void InvokeOnGUI() => OnGUI();

    internal void InvokeOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnCollisionEnter2D(Collision2D collision) => OnCollisionEnter2D(collision);

    internal void InvokeOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    Gui = 4,
    Start = 8,
    Focus = 16,
}
