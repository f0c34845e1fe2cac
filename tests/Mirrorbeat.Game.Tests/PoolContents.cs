using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Tests;

/// <summary>Looks inside a pool without disturbing it: drains it and fills it back in the same order.</summary>
internal static class PoolContents
{
    /// <summary>The free copies, front (handed out next) first.</summary>
    public static List<SceneObject> Free(ObjectPooler pool)
    {
        var drained = new List<SceneObject>();
        for (var o = pool.GetObject(); o is not null; o = pool.GetObject())
        {
            drained.Add(o);
        }
        foreach (var o in drained)
        {
            pool.ReturnToPool(o);
        }
        return drained;
    }

    /// <summary>The copy the next hand-out will give.</summary>
    public static SceneObject Next(ObjectPooler pool) => Free(pool)[0];
}
