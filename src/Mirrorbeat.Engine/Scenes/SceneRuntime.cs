using System.Numerics;
using System.Reflection;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// The live object world: every object and component, their hooks in creation order, timed
/// sequences, queued destroys and the physics world. One instance runs at a time
/// (<see cref="Current"/>); tests replace it through <see cref="Engine.ResetForTests"/>.
/// </summary>
internal sealed class SceneRuntime
{
    static SceneRuntime() => ClassState.Register(typeof(SceneRuntime), () => Current = new SceneRuntime(), nameof(Current));

    [ProcessWide("which hooks a component type overrides: the same answer for the whole process")]
    private static readonly Dictionary<Type, HookFlags> hookCache = new();

    private readonly List<SceneObject> objects = new();
    private readonly HookList updateList = new(HookFlags.Update);
    private readonly HookList fixedList = new(HookFlags.FixedUpdate);
    private readonly HookList guiList = new(HookFlags.Gui);
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startScratch = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<SceneObject> pendingCreation = new();
    private int constructionDepth;
    private bool flushing;
    private long nextOrder;
    private bool listsNeedCompaction;

    public static SceneRuntime Current { get; set; } = new();

    public CoroutineScheduler Coroutines { get; } = new();

    public PhysicsWorld2D Physics { get; } = new();

    /// <summary>The enabled 3D colliders that ray casts test.</summary>
    public CollisionWorld3D Colliders3D { get; } = new();

    public IReadOnlyList<SceneObject> Objects => objects;

    public int LiveObjectCount => objects.Count;

    /// <summary>True while the renderer walks the scene; structural changes then are a bug.</summary>
    public bool Drawing { get; set; }

    public void Register(SceneObject obj)
    {
        GuardNotDrawing();
        obj.Order = nextOrder++;
        objects.Add(obj);
        if (constructionDepth > 0 || flushing)
        {
            obj.CreationPending = true;
            pendingCreation.Add(obj);
        }
    }

    public void OnComponentAdded(Component component)
    {
        component.Order = nextOrder++;
        component.Hooks = HooksOf(component.GetType());
        if ((component.Hooks & HookFlags.Update) != 0)
        {
            updateList.Add(component);
        }
        if ((component.Hooks & HookFlags.FixedUpdate) != 0)
        {
            fixedList.Add(component);
        }
        if ((component.Hooks & HookFlags.Gui) != 0)
        {
            guiList.Add(component);
        }
        var obj = component.SceneObject;
        if (obj.ActiveInHierarchy && !IsDeferred(obj))
        {
            Wake(component);
        }
    }

    public SceneObject Instantiate(Prefab template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        constructionDepth++;
        SceneObject root;
        try
        {
            root = template.Build();
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: position.HasValue);
            }
            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
            }
            if (rotation.HasValue)
            {
                root.Transform.Rotation = rotation.Value;
            }
        }
        finally
        {
            constructionDepth--;
        }
        FlushCreation();
        return root;
    }

    /// <summary>Runs a builder with creation hooks held back until it returns (scene loads).</summary>
    public void Construct(Action build)
    {
        constructionDepth++;
        try
        {
            build();
        }
        finally
        {
            constructionDepth--;
        }
        FlushCreation();
    }

    public void OnActivationChanged(SceneObject obj, bool nowActive)
    {
        var list = obj.ComponentList;
        if (nowActive)
        {
            if (IsDeferred(obj))
            {
                return;
            }
            for (int i = 0; i < list.Count; i++)
            {
                Wake(list[i]);
            }
        }
        else
        {
            DisableAll(list);
            Coroutines.StopAllOf(obj);
        }
    }

    public void RefreshEnabledState(Component component)
    {
        if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy || IsDeferred(component.SceneObject))
        {
            return;
        }
        if (component.Enabled)
        {
            Wake(component);
        }
        else if (component.EnabledCallbackState)
        {
            component.EnabledCallbackState = false;
            RefreshRunnable(component);
            component.InvokeOnDisable();
        }
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.DestroyPending)
        {
            return;
        }
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    public SceneObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Runs Start on every component that is due, before its first fixed or per-frame hook.</summary>
    public void RunPendingStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }
        startScratch.Clear();
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        for (int i = 0; i < startScratch.Count; i++)
        {
            var c = startScratch[i];
            if (c.Started || c.IsDestroyed)
            {
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                // Start waits until the component is first active and enabled.
                continue;
            }
            c.Started = true;
            RefreshRunnable(c);
            c.InvokeStart();
        }
        startScratch.Clear();
    }

    /// <summary>The fixed-step hooks in their order (the benchmark's profile walks them itself to time each).</summary>
    internal HookList FixedHooks => fixedList;

    /// <summary>The per-frame hooks in their order.</summary>
    internal HookList UpdateHooks => updateList;

    // The lists may grow while they run (objects made by hooks); those join from the next pass.
    public void RunFixedHooks()
    {
        int end = fixedList.Count;
        for (int i = fixedList.NextRunnable(0, end); i >= 0; i = fixedList.NextRunnable(i + 1, end))
        {
            fixedList.At(i).InvokeFixedUpdate();
        }
    }

    public void RunUpdateHooks()
    {
        int end = updateList.Count;
        for (int i = updateList.NextRunnable(0, end); i >= 0; i = updateList.NextRunnable(i + 1, end))
        {
            updateList.At(i).InvokeUpdate();
        }
    }

    public void RunGuiHooks()
    {
        int end = guiList.Count;
        for (int i = guiList.NextRunnable(0, end); i >= 0; i = guiList.NextRunnable(i + 1, end))
        {
            guiList.At(i).InvokeOnGUI();
        }
    }

    /// <summary>
    /// Tells every active and enabled component that has the hook that the window lost or regained
    /// the focus. It happens a few times in a session, so a walk of all objects is cheap enough;
    /// objects made by a hook join the walk's end and hear it too if they have the hook.
    /// </summary>
    public void RunFocusHooks(bool hasFocus)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }
            var comps = obj.ComponentList;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if ((c.Hooks & HookFlags.Focus) != 0 && c.Awoken && c.IsActiveAndEnabled)
                {
                    c.InvokeOnApplicationFocus(hasFocus);
                }
            }
        }
    }

    /// <summary>Applies the destroys queued during the frame.</summary>
    public void ApplyDestroys()
    {
        // Destroying may queue more (OnDestroy of one object destroying another); run until quiet.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (!obj.IsDestroyed)
            {
                DestroyNow(obj);
            }
        }
        destroyQueue.Clear();
        CompactIfNeeded();
    }

    /// <summary>
    /// Destroys every object that is not marked to survive loads (a scene change), and then what
    /// their OnDestroy hooks asked to destroy: a survivor that a scene object takes along when it
    /// goes (a page's helper kept across its own reloads) must not outlive the load.
    /// </summary>
    public void DestroyForSceneLoad()
    {
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (i >= objects.Count)
            {
                continue;
            }
            var obj = objects[i];
            if (!obj.IsDestroyed && obj.Transform.Parent is null && !obj.SurvivesSceneLoads)
            {
                DestroyNow(obj);
            }
        }
        ApplyDestroys();
    }

    public void GuardNotDrawing()
    {
#if DEBUG
        if (Drawing)
        {
            throw new InvalidOperationException("The scene must not change while it is being drawn.");
        }
#endif
    }

    private void DestroyNow(SceneObject obj)
    {
        GuardNotDrawing();
        // Children first so that no child outlives its parent even for a moment.
        var kids = obj.Transform.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            if (i < kids.Count && !kids[i].SceneObject.IsDestroyed)
            {
                DestroyNow(kids[i].SceneObject);
            }
        }
        var list = obj.ComponentList;
        DisableAll(list);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Awoken)
            {
                c.InvokeOnDestroy();
            }
            c.IsDestroyed = true;
            RefreshRunnable(c);
        }
        Coroutines.StopAllOf(obj);
        obj.IsDestroyed = true;
        obj.Transform.Parent?.RemoveChild(obj.Transform);
        listsNeedCompaction = true;
    }

    private void CompactIfNeeded()
    {
        if (!listsNeedCompaction)
        {
            return;
        }
        listsNeedCompaction = false;
        objects.RemoveAll(o => o.IsDestroyed);
        updateList.RemoveDestroyed();
        fixedList.RemoveDestroyed();
        guiList.RemoveDestroyed();
        startQueue.RemoveAll(c => c.IsDestroyed);
    }

    private static bool IsDeferred(SceneObject obj) => obj.CreationPending;

    /// <summary>
    /// Keeps a component's flags in the hook lists equal to "started, enabled and active": called
    /// at every change of those, so the walks need not ask the component itself.
    /// </summary>
    private void RefreshRunnable(Component c)
    {
        if (c.Hooks == HookFlags.None)
        {
            return;
        }
        bool run = c.Started && c.EnabledCallbackState && !c.IsDestroyed;
        if (c.UpdateSlot >= 0)
        {
            updateList.SetRunnable(c.UpdateSlot, run);
        }
        if (c.FixedSlot >= 0)
        {
            fixedList.SetRunnable(c.FixedSlot, run);
        }
        if (c.GuiSlot >= 0)
        {
            guiList.SetRunnable(c.GuiSlot, run);
        }
    }

    private void FlushCreation()
    {
        if (constructionDepth > 0 || flushing)
        {
            return;
        }
        flushing = true;
        try
        {
            // Objects made by creation hooks join the end of this list and are woken in turn.
            for (int i = 0; i < pendingCreation.Count; i++)
            {
                var obj = pendingCreation[i];
                obj.CreationPending = false;
                if (obj.IsDestroyed || !obj.ActiveInHierarchy)
                {
                    continue;
                }
                var list = obj.ComponentList;
                for (int k = 0; k < list.Count; k++)
                {
                    Wake(list[k]);
                }
            }
        }
        finally
        {
            for (int i = 0; i < pendingCreation.Count; i++)
            {
                pendingCreation[i].CreationPending = false;
            }
            pendingCreation.Clear();
            flushing = false;
        }
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.InvokeAwake();
            if (c.IsDestroyed || c.SceneObject.DestroyPending && c.SceneObject.IsDestroyed)
            {
                return;
            }
        }
        if (c.Enabled && !c.EnabledCallbackState && c.SceneObject.ActiveInHierarchy)
        {
            c.EnabledCallbackState = true;
            RefreshRunnable(c);
            c.InvokeOnEnable();
            if (!c.Started)
            {
                startQueue.Add(c);
            }
        }
    }

    private static HookFlags HooksOf(Type type)
    {
        if (hookCache.TryGetValue(type, out var flags))
        {
            return flags;
        }
        flags = HookFlags.None;
        if (Overrides(type, "Update", Type.EmptyTypes))
        {
            flags |= HookFlags.Update;
        }
        if (Overrides(type, "FixedUpdate", Type.EmptyTypes))
        {
            flags |= HookFlags.FixedUpdate;
        }
        if (Overrides(type, "OnGUI", Type.EmptyTypes))
        {
            flags |= HookFlags.Gui;
        }
        if (Overrides(type, "OnApplicationFocus", new[] { typeof(bool) }))
        {
            flags |= HookFlags.Focus;
        }
        hookCache[type] = flags;
        return flags;
    }

    private static bool Overrides(Type type, string name, Type[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return method is not null && method.DeclaringType != typeof(Component);
    }

    /// <summary>Runs the disable hook of every component whose enable hook ran, once each.</summary>
    private void DisableAll(List<Component> components)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledCallbackState)
            {
                c.EnabledCallbackState = false;
                RefreshRunnable(c);
                c.InvokeOnDisable();
            }
        }
    }
}
