using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace ZOQ;

/// <summary>
/// Sends one background object at a time across the screen: after a random pause it picks an
/// object (never the one sent last), puts it on a random spawn marker (near markers for the first
/// <see cref="closeGameObjectsEndingIndex"/> objects, far ones for the rest) and faces it towards
/// the other side. The pause only counts while no sent object is still moving.
/// </summary>
public class BackgroundGameObjectManager : Component
{
    public List<SceneObject> closeSpawnPositions = new();
    public List<SceneObject> farSpawnPositions = new();
    public List<SceneObject> gameObjectsList = new();
    public int closeGameObjectsEndingIndex = 1;
    public float minRespawnTime;
    public float maxRespawnTime;
    protected float timeTillRespawn;
    protected float timer;
    protected Vector3 tempScale = Vector3.One;
    protected int prevGameObjectIndex = -1;
    protected BackgroundGameObject? currentMovingGameObject;

    /// <summary>Sends the next object now and starts a new pause.</summary>
    public void SpawnBackgroundGameObject()
    {
        timer = 0;
        timeTillRespawn = GameRandom.Range(minRespawnTime, maxRespawnTime);
        currentMovingGameObject = GetABackgroundGameObject();
    }

    /// <summary>Picks, places, activates and faces the next object; null (logged) when there is none to send.</summary>
    public BackgroundGameObject? GetABackgroundGameObject()
    {
        int index = GetAnIndexForABackgroundGameObject();
        if (index < 0)
        {
            return null;
        }
        var obj = gameObjectsList[index];
        var mover = obj.Exists() ? obj.GetComponent<BackgroundGameObject>() : null;
        if (mover is null)
        {
            Log.Warning($"Background object {index} is missing or has no BackgroundGameObject; nothing sent.");
            return null;
        }
        var markers = index < closeGameObjectsEndingIndex ? closeSpawnPositions : farSpawnPositions;
        if (markers.Count > 0)
        {
            var marker = markers[GameRandom.Range(0, markers.Count)];
            if (marker.Exists())
            {
                obj.Transform.Position = marker.Transform.Position;
            }
        }
        else
        {
            Log.Warning("Background objects have no spawn markers for this object; it starts where it is.");
        }
        obj.SetActive(true);

        // Objects set off towards the far side and face the way they go; one placed exactly on
        // x = 0 keeps its previous direction and facing.
        float x = obj.Transform.Position.X;
        if (x > 0)
        {
            mover.SetObjectMoving(Direction.Left);
            tempScale = obj.Transform.LocalScale;
            if (tempScale.X > 0)
            {
                tempScale.X = -tempScale.X;
                obj.Transform.LocalScale = tempScale;
            }
        }
        else if (x < 0)
        {
            mover.SetObjectMoving(Direction.Right);
            tempScale = obj.Transform.LocalScale;
            if (tempScale.X < 0)
            {
                tempScale.X = -tempScale.X;
                obj.Transform.LocalScale = tempScale;
            }
        }
        return mover;
    }

    /// <summary>
    /// A random index that differs from the one sent last. A single object cannot meet that rule,
    /// so it is simply sent again after each pause; an empty list gives -1 (logged).
    /// </summary>
    public int GetAnIndexForABackgroundGameObject()
    {
        int count = gameObjectsList.Count;
        if (count == 0)
        {
            Log.Warning("Background object manager has no objects to send.");
            return -1;
        }
        int index = 0;
        if (count > 1)
        {
            do
            {
                index = GameRandom.Range(0, count);
            }
            while (index == prevGameObjectIndex);
        }
        prevGameObjectIndex = index;
        return index;
    }

    protected override void Awake() => timeTillRespawn = GameRandom.Range(minRespawnTime, maxRespawnTime);

    protected override void Update()
    {
        if (!currentMovingGameObject.Exists() || !currentMovingGameObject!.IsObjectMoving())
        {
            timer += Time.DeltaTime;
        }
        if (timer >= timeTillRespawn)
        {
            SpawnBackgroundGameObject();
        }
    }
}
