using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Lanes;

/// <summary>Base of every pooled object: remembers the pool it goes back to.</summary>
public class PoolableObject : Component
{
    public ObjectPooler? owner;

    /// <summary>Hands this object back to its pool; derived kinds reset themselves first.</summary>
    public virtual void ReturnToPool() => owner?.ReturnToPool(SceneObject);
}
