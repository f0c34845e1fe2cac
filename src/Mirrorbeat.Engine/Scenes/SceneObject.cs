using System.Numerics;

namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// An object in the scene: a name, tag, layer, active flag, a <see cref="Transform"/> and a list of
/// components. Objects are created in the scene being run; <see cref="Destroy"/> takes effect at
/// the end of the frame, after which <see cref="IsDestroyed"/> is true and <c>Exists()</c> is false.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates an active object at the world origin in the scene being run.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        SceneRuntime.Current.Register(this);
    }

    public string Name { get; set; }

    /// <summary>A free label that contact code tests ("Ground", "Spikes", "MainCamera").</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31, used by camera culling masks and physics layer masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value)
            {
                return;
            }
            layer = value;
            // The physics filters its shapes by layer: it hears of the change instead of looking each step.
            Transform.NotifyWatchers();
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    internal bool CreationPending { get; set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>Creation order across the process.</summary>
    internal long Order { get; set; }

    internal List<Component> ComponentList => components;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Attaches a new component. Its creation hook runs now if the object is active, else on first activation.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Attaches an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }
        component.SceneObject = this;
        components.Add(component);
        SceneRuntime.Current.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of that type on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds every component of that type on this object and below it to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Activates or deactivates the object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        RefreshHierarchyActivation();
    }

    internal void OnParentChanged() => RefreshHierarchyActivation();

    private void RefreshHierarchyActivation()
    {
        var parent = Transform.Parent;
        bool shouldBeActive = activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = shouldBeActive;
        SceneRuntime.Current.OnActivationChanged(this, shouldBeActive);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].SceneObject.RefreshHierarchyActivation();
        }
    }

    /// <summary>Builds a copy of a template in the scene being run, as a root object or under a parent.</summary>
    public static SceneObject Instantiate(Prefab template, Transform? parent = null) =>
        SceneRuntime.Current.Instantiate(template, null, null, parent);

    /// <summary>Builds a copy of a template at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneRuntime.Current.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys the object and everything below it at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            SceneRuntime.Current.QueueDestroy(obj);
        }
    }

    /// <summary>Marks a root object (and so its children) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        obj.Transform.SetParent(null, true);
        obj.SurvivesSceneLoads = true;
    }

    /// <summary>The first live, active object with that name, or null.</summary>
    public static SceneObject? Find(string name) => SceneRuntime.Current.Find(name);

    public override string ToString() => Name;
}
