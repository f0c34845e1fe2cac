using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Core;
using ZOQ;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// One lane: it lays the track of structures ahead of its runner, keeps the pooled decorations
/// that live in it, hands them back when they fall far behind or expire, and shifts everything
/// back towards the origin whenever the runner nears the end of the track, so coordinates stay
/// small however long a run lasts. The lower lane runs the same code inside a frame with y scale
/// -1; only what works in world coordinates looks at <see cref="levelPosition"/>.
/// Hooks: creation (pools, opening structure, stars), then one physics step per fixed step.
/// </summary>
public sealed class Level : Component
{
    /// <summary>Pooled objects and structures left of this x are removed.</summary>
    public const int DISTANCE_TO_REMOVAL = 55;

    /// <summary>Lane x at which a new structure is laid after a shift.</summary>
    public static int lookAhead = 8;

    /// <summary>Lane x a structure of each id occupies; the index is the structure id.</summary>
    [ProcessWide("a table of the structures' widths, never changed")]
    private static readonly float[] StructureWidths = { 31.25f, 15.625f, 15.625f, 15.625f, 31.25f, 31.25f, 31.25f };

    static Level() => ClassState.Register(typeof(Level), () => lookAhead = 8, nameof(lookAhead));

    public Position levelPosition;
    public Prefab starPrefab = null!;
    public Prefab rainSplashPrefab = null!;
    public Prefab starBurstPrefab = null!;
    public List<Prefab> structurePrefabs = new();

    /// <summary>
    /// The seed the lane is laid from the same every attempt: a track of the day's own layout, or
    /// the song's seed when the player keeps the same track; null lays it at random.
    /// </summary>
    public uint? layoutSeed;
    public List<Ground> walls = new();
    public List<PoolableObject> gameObjects = new();
    public Queue<PoolableObject> removeObjects = new();
    public Queue<PoolableObject> addObjects = new();
    public ObjectPooler starPool = null!;
    public ObjectPooler rainSplashPool = null!;
    public ObjectPooler starburstPool = null!;
    public float loadZone = -2;
    public Player player = null!;

    // Structures culled behind the runner wait here, switched off, to be laid again ahead of it:
    // a lane lays one every second or so for as long as a run lasts, and building a fresh copy
    // each time (objects, colliders, physics bodies) was the largest steady allocation of a run.
    private readonly List<Ground>[] structureShelf = CreateShelf();

    // The objects found leaving in this step, handed back once the live list is closed up.
    private readonly List<PoolableObject> leaving = new();

    // With the same track every attempt, where this lane's structures come from; otherwise null.
    private LearnableTrack? learnableTrack;

    /// <summary>Width of a structure id; ids outside the table advance the track by nothing.</summary>
    public static float StructureWidth(int id) => id >= 0 && id < StructureWidths.Length ? StructureWidths[id] : 0;

    /// <summary>
    /// The most copies of structure <paramref name="id"/> a lane can need at once. A structure is
    /// culled (and can be laid again) once its start falls behind x -<see cref="DISTANCE_TO_REMOVAL"/>,
    /// and a new one is laid at x <see cref="lookAhead"/> right after the lane shifts back by the
    /// width of the last one laid. So when a copy is wanted, the copies of that id still out lie
    /// end to end between those two lines, plus the last one laid when it is of the same id: as
    /// many as the width allows in the stretch between the lines, one more for the last one, and
    /// the new one.
    /// </summary>
    public static int CopiesNeeded(int id)
    {
        float width = StructureWidth(id);
        if (width <= 0)
        {
            return 0;
        }
        return (int)MathF.Floor((DISTANCE_TO_REMOVAL + lookAhead) / width) + 2;
    }

    /// <summary>Adopts a pooled object at the next physics step; it is active (and moving) from now on.</summary>
    public void AddObject(PoolableObject obj, ObjectPooler owner)
    {
        obj.owner = owner;
        addObjects.Enqueue(obj);
        obj.SceneObject.SetActive(true);
    }

    /// <summary>Queues an object to leave the lane and go back to its pool at the next physics step.</summary>
    public void SetupGameObjectForRemoval(PoolableObject gameObjectToRemove) => removeObjects.Enqueue(gameObjectToRemove);

    /// <summary>Lays a copy of structure <paramref name="id"/> at lane x <paramref name="x"/> and moves the end of the track past it.</summary>
    public void generateStructure(float x, int id)
    {
        walls.Add(TakeFromShelf(id, x) ?? LayNewCopy(id, x));
        if (id >= 0 && id <= 6)
        {
            loadZone += StructureWidths[id];
        }
    }

    /// <summary>Forty stars over the stretch the title screen shows.</summary>
    public void PopulateWithStars()
    {
        for (int i = 0; i < 40; i++)
        {
            float x = GameRandom.Range(0f, 15f);
            float y = GameRandom.Range(0.6f, 4.5f);
            PlaceStar(x, y);
        }
    }

    /// <summary>One star just beyond the right edge of what the runner's camera shows.</summary>
    public void SpawnStar()
    {
        float x = player.Transform.Position.X + 16;
        float y = GameRandom.Range(0.2f, 5.5f);
        PlaceStar(x, y);
    }

    /// <summary><paramref name="num"/> burst particles from one point near the lane's camera.</summary>
    public void SpawnStarBursts(int num)
    {
        var run = ILaneRun.Current;
        if (run is null)
        {
            return;
        }
        var camera = run.CameraOf(levelPosition);
        var cameraPosition = camera.Transform.Position;
        float x = GameRandom.Range(cameraPosition.X - 5, cameraPosition.X + 5);
        float y = cameraPosition.Y;
        for (int i = 0; i < num; i++)
        {
            var obj = starburstPool.GetObject();
            if (obj is null)
            {
                RunStats.PoolMisses++;
                continue;
            }
            obj.Transform.SetParent(Transform, worldPositionStays: true);
            obj.Transform.Position = new Vector3(x, y, 1);
            var particle = obj.GetComponent<JumpStar>()!;
            particle.levelStarIsAttachedTo = this;
            AddObject(particle, starburstPool);
        }
    }

    /// <summary><paramref name="num"/> splash particles at world point (x, y), where a drop met the ground.</summary>
    public void SpawnRainSplash(float x, float y, int num)
    {
        for (int i = 0; i < num; i++)
        {
            var obj = rainSplashPool.GetObject();
            if (obj is null)
            {
                RunStats.PoolMisses++;
                continue;
            }
            obj.Transform.SetParent(Transform, worldPositionStays: true);
            obj.Transform.Position = new Vector3(x, y, 1);
            var splash = obj.GetComponent<RainSplash>()!;
            splash.SetupRainSplash(this);
            AddObject(splash, rainSplashPool);
        }
    }

    /// <summary>Takes a star from the pool, puts it at lane (x, y, 1), sets it up and adopts it at once.</summary>
    private void PlaceStar(float x, float y)
    {
        var obj = starPool.GetObject();
        if (obj is null)
        {
            RunStats.PoolMisses++;
            return;
        }
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(x, y, 1);
        var star = obj.GetComponent<Star>()!;
        star.SetupStar(this, starPool);
        AddLive(star);
        obj.SetActive(true);
    }

    protected override void Awake()
    {
        // The lane's own decorations always come back under the lane: their pools leave them there.
        starPool = new ObjectPooler(300, starPrefab, staysUnderParent: true);
        starburstPool = new ObjectPooler(100, starBurstPrefab, staysUnderParent: true);
        rainSplashPool = new ObjectPooler(300, rainSplashPrefab, staysUnderParent: true);
        gameObjects.Clear();
        removeObjects.Clear();
        addObjects.Clear();
        loadZone = -2;
        learnableTrack = layoutSeed is { } layout ? new LearnableTrack(levelPosition, layout) : null;
        generateStructure(-2, 0);
        FillShelf();
        if (ILaneRun.Current is not { IsRaining: true })
        {
            PopulateWithStars();
        }
    }

    protected override void FixedUpdate()
    {
        float maxAbsX = ScanForFarBehind();
        HandBack();
        while (addObjects.Count > 0)
        {
            AddLive(addObjects.Dequeue());
        }
        int lane = (int)levelPosition;
        if (gameObjects.Count > RunStats.LiveObjectsMax[lane])
        {
            RunStats.LiveObjectsMax[lane] = gameObjects.Count;
        }
        if (!GameObjectMovement.ShouldPauseMovement)
        {
            learnableTrack?.Step();
            CullStructures();
            ShiftIfNearTheEnd();
        }
        RecordExtent(maxAbsX);
    }

    /// <summary>Queues every live object left of the removal line; returns the largest |x| it saw.</summary>
    private float ScanForFarBehind()
    {
        float maxAbsX = 0;
        for (int i = 0; i < gameObjects.Count; i++)
        {
            var obj = gameObjects[i];
            if (!obj.Exists())
            {
                continue;
            }
            float x = obj.Transform.PositionX;
            if (x < -DISTANCE_TO_REMOVAL)
            {
                removeObjects.Enqueue(obj);
            }
            float ax = MathF.Abs(x);
            if (ax > maxAbsX)
            {
                maxAbsX = ax;
            }
        }
        return maxAbsX;
    }

    private void HandBack()
    {
        if (removeObjects.Count == 0)
        {
            return;
        }
        int firstGap = gameObjects.Count;
        while (removeObjects.Count > 0)
        {
            var obj = removeObjects.Dequeue();
            // An object can be queued twice before a step (the scan and its own expiry, or a rainy
            // start and its expiry); only the first request finds it in the list, and only that one
            // hands it back, so no pool ever holds a copy twice.
            int i = obj.liveIndex;
            if (i >= 0 && i < gameObjects.Count && ReferenceEquals(gameObjects[i], obj))
            {
                obj.liveIndex = -1;
                leaving.Add(obj);
                firstGap = Math.Min(firstGap, i);
            }
        }
        if (leaving.Count == 0)
        {
            return;
        }
        // One pass closes the gaps and keeps the order of the rest (the order decides which pooled
        // copy is handed out next, and so the order the copies run in). Nothing before the first
        // gap moves: in rain something leaves nearly every step, and rewriting the whole list (each
        // store a checked one into an array of a class type) cost more than the rest of the pass.
        int kept = firstGap;
        for (int i = kept; i < gameObjects.Count; i++)
        {
            var obj = gameObjects[i];
            if (obj.liveIndex == i)
            {
                obj.liveIndex = kept;
                gameObjects[kept++] = obj;
            }
        }
        gameObjects.RemoveRange(kept, gameObjects.Count - kept);
        for (int i = 0; i < leaving.Count; i++)
        {
            leaving[i].ReturnToPool();
        }
        leaving.Clear();
    }

    private void AddLive(PoolableObject obj)
    {
        obj.liveIndex = gameObjects.Count;
        gameObjects.Add(obj);
    }

    private void CullStructures()
    {
        for (int i = walls.Count - 1; i >= 0; i--)
        {
            var wall = walls[i];
            if (wall.Transform.LocalPosition.X < -DISTANCE_TO_REMOVAL)
            {
                walls.RemoveAt(i);
                PutOnShelf(wall);
            }
        }
    }

    private static List<Ground>[] CreateShelf()
    {
        var shelf = new List<Ground>[StructureWidths.Length];
        for (int i = 0; i < shelf.Length; i++)
        {
            shelf[i] = new List<Ground>(4);
        }
        return shelf;
    }

    /// <summary>
    /// Builds, while the lane loads, every structure copy a run can need (<see cref="CopiesNeeded"/>
    /// of each id the lane lays after the opening one), switched off on the shelf. A run then never
    /// builds one: it lays the copies again as they fall behind, and the scene's object count stays
    /// where the load left it however long the run lasts.
    /// </summary>
    private void FillShelf()
    {
        for (int id = 1; id < structurePrefabs.Count && id < structureShelf.Length; id++)
        {
            int needed = CopiesNeeded(id);
            while (structureShelf[id].Count < needed)
            {
                PutOnShelf(LayNewCopy(id, 0));
            }
        }
    }

    private Ground LayNewCopy(int id, float x)
    {
        var copy = SceneObject.Instantiate(structurePrefabs[id], new Vector3(x, 0, 1), Quaternion.Identity, Transform);
        var ground = copy.GetComponent<Ground>()!;
        ground.structureId = id;
        return ground;
    }

    private Ground? TakeFromShelf(int id, float x)
    {
        if ((uint)id >= (uint)structureShelf.Length)
        {
            return null;
        }
        var shelf = structureShelf[id];
        if (shelf.Count == 0)
        {
            return null;
        }
        var ground = shelf[^1];
        shelf.RemoveAt(shelf.Count - 1);
        ground.Transform.LocalPosition = new Vector3(x, 0, 1);
        ground.Transform.LocalRotation = Quaternion.Identity;
        ground.SceneObject.SetActive(true);
        return ground;
    }

    private void PutOnShelf(Ground wall)
    {
        int id = wall.structureId;
        if ((uint)id >= (uint)structureShelf.Length)
        {
            SceneObject.Destroy(wall.SceneObject);
            return;
        }
        wall.SceneObject.SetActive(false);
        structureShelf[id].Add(wall);
    }

    private void ShiftIfNearTheEnd()
    {
        var runner = player.Transform;
        if (runner.LocalPosition.X <= loadZone - 4 * lookAhead)
        {
            return;
        }
        float d = loadZone - lookAhead;
        ShiftLeft(runner, d);
        for (int i = 0; i < gameObjects.Count; i++)
        {
            var obj = gameObjects[i];
            if (obj.Exists())
            {
                ShiftLeft(obj.Transform, d);
            }
        }
        for (int i = 0; i < walls.Count; i++)
        {
            ShiftLeft(walls[i].Transform, d);
        }
        loadZone = lookAhead;

        int n = structurePrefabs.Count;
        int max = n;
        float score = learnableTrack?.RunTime(Time.FixedDeltaTime) ?? ILaneRun.Current?.Score ?? 0;
        if (score < n * 10 - 30)
        {
            max = (int)MathF.Floor(score / 10) + 3;
        }
        int id = learnableTrack?.NextStructure(1, max) ?? GameRandom.Range(1, max);
        generateStructure(lookAhead, id);
        RunStats.StructuresLaid[(int)levelPosition]++;
    }

    private static void ShiftLeft(Transform t, float d)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X - d, p.Y, p.Z);
        // The whole lane moves back together: what is drawn smoothly goes on from the new place.
        t.SceneObject.GetComponent<RigidBody2D>()?.ShiftDrawnMotion(new Vector2(-d, 0));
    }

    /// <summary>Keeps the run's largest |x| up to date with a handful of comparisons.</summary>
    private void RecordExtent(float decorationsMaxAbsX)
    {
        float m = decorationsMaxAbsX;
        if (player.Exists())
        {
            m = MathF.Max(m, MathF.Abs(player.Transform.LocalPosition.X));
        }
        if (walls.Count > 0)
        {
            // Structures are laid left to right, so the oldest and the newest bound them all.
            m = MathF.Max(m, MathF.Abs(walls[0].Transform.LocalPosition.X));
            m = MathF.Max(m, MathF.Abs(walls[walls.Count - 1].Transform.LocalPosition.X));
        }
        if (m > RunStats.MaxAbsX)
        {
            RunStats.MaxAbsX = m;
        }
    }
}
