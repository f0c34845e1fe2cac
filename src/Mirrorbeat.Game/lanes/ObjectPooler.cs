using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// A fixed pool of pre-made, inactive copies of one template, handed out first in, first out.
/// It never grows: an empty pool hands out nothing.
/// </summary>
public sealed class ObjectPooler
{
    private static readonly Vector3 ParkingPosition = new(100, 100, 0);

    private readonly Queue<SceneObject> pool;
    private readonly bool staysUnderParent;

    /// <summary>
    /// Makes <paramref name="size"/> inactive copies. With <paramref name="staysUnderParent"/> a
    /// returned copy stays under the parent it was last given: for a pool whose every use puts
    /// its copy back under the same parent (a lane's own decorations), so a return costs no
    /// re-parenting and the next use's SetParent has nothing to do.
    /// </summary>
    public ObjectPooler(int size, Prefab template, bool staysUnderParent = false)
    {
        this.staysUnderParent = staysUnderParent;
        pool = new Queue<SceneObject>(Math.Max(size, 0));
        for (int i = 0; i < size; i++)
        {
            var copy = SceneObject.Instantiate(template);
            copy.SetActive(false);
            copy.Transform.Position = ParkingPosition;
            pool.Enqueue(copy);
        }
    }

    /// <summary>Copies currently free.</summary>
    public int FreeCount => pool.Count;

    /// <summary>The next free copy (still inactive), or null when the pool is empty.</summary>
    public SceneObject? GetObject() => pool.Count == 0 ? null : pool.Dequeue();

    /// <summary>Deactivates a copy, detaches it keeping its world position (unless the pool keeps its copies under their parent), and queues it at the back.</summary>
    public void ReturnToPool(SceneObject obj)
    {
        obj.SetActive(false);
        if (!staysUnderParent)
        {
            obj.Transform.SetParent(null, worldPositionStays: true);
        }
        pool.Enqueue(obj);
    }
}
