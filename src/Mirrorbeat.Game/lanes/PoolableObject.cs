using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Lanes;

/// <summary>Base of every pooled object: remembers the pool it goes back to.</summary>
public class PoolableObject : Component
{
    public ObjectPooler? owner;

    /// <summary>Where this object stands in its lane's list of live objects, -1 while it is in none.</summary>
    internal int liveIndex = -1;

    /// <summary>Hands this object back to its pool; derived kinds reset themselves first.</summary>
    public virtual void ReturnToPool() => owner?.ReturnToPool(SceneObject);
}
