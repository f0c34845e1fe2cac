namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// The rule of scene singletons: one instance at a time, and a newcomer destroys itself. The first
/// component to <see cref="Claim"/> it is the instance; a later one, while that instance's object
/// lives, destroys its own scene object. Once the instance's object is destroyed (a scene load
/// took it) it counts as none, and the next component to claim becomes the instance.
/// </summary>
public sealed class SingleInstance<T>
    where T : Component
{
    private T? registered;

    /// <summary>The instance, or null when there is none or its object has been destroyed.</summary>
    public T? Current => registered.Exists() ? registered : null;

    /// <summary>True when <paramref name="candidate"/> is the component that claimed last (even if it is being destroyed).</summary>
    public bool Is(T candidate) => ReferenceEquals(registered, candidate);

    /// <summary>
    /// Called at the claimant's creation. True when it is the instance from now on; false when
    /// another instance lives, in which case the claimant's scene object is destroyed.
    /// </summary>
    public bool Claim(T claimant)
    {
        if (registered.Exists() && !ReferenceEquals(registered, claimant))
        {
            SceneObject.Destroy(claimant.SceneObject);
            return false;
        }
        registered = claimant;
        return true;
    }

    /// <summary>Forgets the instance, as a fresh process has none.</summary>
    public void Forget() => registered = null;
}
