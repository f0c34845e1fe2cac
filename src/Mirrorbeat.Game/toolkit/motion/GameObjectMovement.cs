using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;

namespace ZOQ;

/// <summary>
/// Slides its object sideways at a constant speed and reacts when it reaches a side. Also owns the
/// shared pause flag that tells the whole world (lanes, stars, movers) to stand still.
/// </summary>
public class GameObjectMovement : Component
{
    static GameObjectMovement() => ClassState.Register(typeof(GameObjectMovement), () => ShouldPauseMovement = false, nameof(ShouldPauseMovement));

    /// <summary>True while the world stands still (the title screen, after a death).</summary>
    public static bool ShouldPauseMovement { get; set; }

    /// <summary>
    /// True while the game's time stands still (a pause and its count-in). The decorations that move
    /// by a fixed step each frame, rather than by the time that passed, hold still on this.
    /// </summary>
    public static bool TimeStandsStill => Time.TimeScale <= 0;

    public ChainedPiece? groundPiece;
    public bool shouldUseCameraBounds;
    public Direction currentDirection;
    public float speed;
    public float respawnPointForLeftSide = 150;
    public float respawnPointForRightSide = -150;
    protected bool isObjectMoving;
    public Vector2 speedVector = new(1, 0);
    protected Plane[] planes = new Plane[6];
    protected SpriteRenderer? gameObjectRenderer;

    public bool IsObjectMoving() => isObjectMoving;

    public void SetObjectMoving(Direction movingDirection)
    {
        currentDirection = movingDirection;
        isObjectMoving = movingDirection != Direction.NoDirection;
    }

    /// <summary>Re-attaches the ground piece behind the piece it is chained to.</summary>
    public virtual void ReachedLeftSide()
    {
        if (groundPiece is { groundPieceToConnectToOnRespawn.nextGroundSpawnPosition: { } next })
        {
            groundPiece.Transform.Position = next.Position;
        }
    }

    /// <summary>Sends the object back to the left-side respawn x.</summary>
    public virtual void ReachedRightSide()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(respawnPointForLeftSide, p.Y, p.Z);
    }

    protected override void Awake()
    {
        gameObjectRenderer = GetComponent<SpriteRenderer>();
        var main = Camera.Main;
        if (main is not null)
        {
            GeometryUtility.CalculateFrustumPlanes(main, planes);
        }
        isObjectMoving = true;
    }

    protected override void Update()
    {
        if (ShouldPauseMovement)
        {
            return;
        }
        speedVector.X = Time.DeltaTime * speed * (int)currentDirection;
        if (currentDirection == Direction.NoDirection)
        {
            return;
        }
        Transform.Translate(new Vector3(speedVector.X, speedVector.Y, 0));
        if (shouldUseCameraBounds)
        {
            if (gameObjectRenderer is not null && !GeometryUtility.TestPlanesAABB(planes, gameObjectRenderer.Bounds))
            {
                if (currentDirection == Direction.Right)
                {
                    ReachedRightSide();
                }
                else if (currentDirection == Direction.Left)
                {
                    ReachedLeftSide();
                }
            }
            return;
        }
        float x = Transform.Position.X;
        if (currentDirection == Direction.Left && x < respawnPointForLeftSide)
        {
            ReachedLeftSide();
            return;
        }
        // Both sides use a less-than test, as the movers always have.
        if (currentDirection == Direction.Right && x < respawnPointForRightSide)
        {
            ReachedRightSide();
        }
    }
}
