using System.Collections;
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using ZOQ;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// The runner of one lane. It runs right at a constant speed, rides on a short ground probe instead
/// of resting on the floor (so it never drags over the seams between structures), jumps while the
/// one control is held, tumbles while in the air, drops a trail of fading copies and carries its
/// lane's camera. Touching a spike starts the death sequence for the whole run.
/// Hooks: creation (trail pool), physics step (probe, gravity, jump, velocity, trail, tilt),
/// contact and trigger (landing, spikes), per frame (camera).
/// </summary>
public sealed class Player : Component
{
    /// <summary>How far the probe reaches from the runner's centre towards its ground.</summary>
    public const float GroundProbeLength = 0.4f;

    /// <summary>Height of the runner's centre above the floor object it stands on.</summary>
    public const float StandingHeight = 1.4f;

    /// <summary>The runner never goes on falling faster than this (units per second).</summary>
    public const float TerminalFallSpeed = 20f;

    /// <summary>Turn per physics step while in the air, in degrees (clockwise).</summary>
    public const float AirTiltPerStep = -11.5f;

    /// <summary>A new trail copy is dropped once the runner has moved this far from the last one.</summary>
    public const float TrailSpacing = 0.025f;

    public Camera playerCamera = null!;

    /// <summary>What the runner moves to carry its camera: the camera's parent, inside which the screen shake offsets the camera. Without one the runner moves the camera itself.</summary>
    public Transform? cameraMount;
    public int groundLayerMask;
    public Level playerLevel = null!;
    public ObjectPooler trailPool = null!;
    public Prefab playerTrailPrefab = null!;
    public SceneObject? lastTrail;
    public bool isGrounded;
    public Position playerPosition;
    public RigidBody2D playerRigidBody = null!;
    public float vx;
    public float vy;
    public float verticalVelocity = 17;
    public float jumpVelocity = -8;
    public float jumpUpwardAcceleration = 0.18f;
    public float jumpDownwardAcceleration = 2.2f;
    public float velocityAtWhichDowwardAccelerationStarts = -6;

    static Player() => ClassState.Register(typeof(Player), () => DidPlayerHitASpike = false, nameof(DidPlayerHitASpike));

    /// <summary>A runner of either lane has touched a spike in this run.</summary>
    public static bool DidPlayerHitASpike { get; set; }

    /// <summary>This runner is the one that touched the spike.</summary>
    public bool DidThisPlayerDie { get; set; }

    /// <summary>The song's own pace, when it has one; null runs at <see cref="verticalVelocity"/>.</summary>
    public IRunnerPace? pace;

    /// <summary>Units the runner has run since its scene loaded, however often its lane shifted back.</summary>
    public double DistanceRun { get; private set; }

    // The spike whose trigger this runner met last in a run that it ends; the death shows it.
    private Spikes? fatalSpike;

    /// <summary>Lands the runner on a "Ground" collider: the snap to its standing height.</summary>
    public void SetPositionOnGround(Collider2D collision)
    {
        if (!collision.CompareTag("Ground") || isGrounded)
        {
            return;
        }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, collision.Transform.LocalPosition.Y + StandingHeight, p.Z);
        vy = 0;
        isGrounded = true;
    }

    /// <summary>The death sequence: everything happens at once, then it waits a frame and ends.</summary>
    public IEnumerator OnPlayerDeath()
    {
        DidPlayerHitASpike = true;
        DidThisPlayerDie = true;
        RunStats.Deaths++;
        PlaceCamera(this);
        var run = ILaneRun.Current;
        if (RunStats.FirstDeathScore < 0)
        {
            RunStats.FirstDeathScore = run?.Score ?? 0;
        }
        if (run is not null)
        {
            var other = run.OtherRunnerThan(this);
            if (other.Exists())
            {
                PlaceCamera(other);
            }
        }
        GetComponent<FatalHit>()?.Show(fatalSpike);
        SoundManager.Instance?.backgroundMusicSource.Stop();
        GameObjectMovement.ShouldPauseMovement = true;
        run?.RunnerDied();
        run?.FreezePlayers();
        yield return null;
    }

    // Trail copies always go back under the runner's lane.
    protected override void Awake() => trailPool = new ObjectPooler(100, playerTrailPrefab, staysUnderParent: true);

    protected override void FixedUpdate()
    {
        if (DidPlayerHitASpike)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        var position = Transform.Position;
        float offset = playerPosition == Position.Top ? -GroundProbeLength : GroundProbeLength;
        var start = new Vector2(position.X, position.Y);
        var hit = Physics2D.Linecast(start, new Vector2(position.X, position.Y + offset), groundLayerMask);
        if (hit.Collider is not null)
        {
            SetPositionOnGround(hit.Collider);
        }
        else
        {
            isGrounded = false;
        }
        vx = verticalVelocity;
        // A song from a file sets the pace, so that the spike slots pass on its beats.
        if (pace is not null && ILaneRun.Current is { } run)
        {
            vx = pace.SpeedAt(run.SongTime, run.PassesCompleted, DistanceRun);
        }

        if (isGrounded)
        {
            vy = 0;
        }
        else if (vy < TerminalFallSpeed)
        {
            vy += jumpUpwardAcceleration * 60 * dt;
            if (vy > velocityAtWhichDowwardAccelerationStarts)
            {
                vy += jumpDownwardAcceleration * 60 * dt;
            }
        }

        if (isGrounded && Input.GetControl(Control.Jump))
        {
            isGrounded = false;
            vy = jumpVelocity;
        }

        if (playerRigidBody.BodyType != RigidbodyType2D.Static)
        {
            if (!GameObjectMovement.ShouldPauseMovement)
            {
                DistanceRun += vx * dt;
            }
            playerRigidBody.Velocity = playerPosition == Position.Top ? new Vector2(vx, -vy) : new Vector2(vx, vy);
        }

        DropTrail();

        if (isGrounded)
        {
            // Writing an unchanged rotation would still count as a move for the physics sync.
            if (Transform.LocalRotation != Quaternion.Identity)
            {
                Transform.Rotation = Quaternion.Identity;
            }
        }
        else
        {
            Transform.RotateZ(AirTiltPerStep);
        }
    }

    protected override void Update()
    {
        PlaceCamera(this);
        // The runner is drawn between its last two physics steps; its camera goes with it, so the
        // runner stands still on screen while the world scrolls evenly past.
        var mount = cameraMount ?? playerCamera?.Transform;
        mount?.SetDrawOffset(new Vector2(Transform.DrawOffset.X, 0));
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => SetPositionOnGround(collision.Collider);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var run = ILaneRun.Current;
        if (run is { IsPractice: true } && other.CompareTag("Spikes"))
        {
            // A practice run counts the hit and runs on.
            run.PracticeHit(this);
            return;
        }
        bool invincible = run is not null && run.Invincible;
        if (!invincible && other.CompareTag("Spikes") && !DidPlayerHitASpike)
        {
            fatalSpike = other.SceneObject.GetComponent<Spikes>();
            StartCoroutine(OnPlayerDeath());
        }
    }

    /// <summary>Puts a runner's camera (its mount, when it has one) 5 units ahead of it, at its own height.</summary>
    private static void PlaceCamera(Player runner)
    {
        var camera = runner.playerCamera;
        if (camera is null)
        {
            return;
        }
        var cameraTransform = runner.cameraMount ?? camera.Transform;
        float x = runner.Transform.Position.X + 5;
        float y = cameraTransform.Position.Y;
        cameraTransform.Position = new Vector3(x, y, runner.Transform.LocalPosition.Z);
    }

    private void DropTrail()
    {
        if (lastTrail is not null && Vector3.Distance(lastTrail.Transform.LocalPosition, Transform.LocalPosition) <= TrailSpacing)
        {
            return;
        }
        var copy = trailPool.GetObject();
        if (copy is null)
        {
            // The runner's motion never depends on its trail: a gap in the trail is all a miss costs.
            RunStats.PoolMisses++;
            return;
        }
        var copyTransform = copy.Transform;
        copyTransform.Position = Transform.Position;
        copyTransform.Rotation = Transform.Rotation;
        copyTransform.SetParent(playerLevel.Transform, worldPositionStays: true);
        var trail = copy.GetComponent<PlayerTrail>()!;
        trail.levelTrailIsAttachedTo = playerLevel;
        lastTrail = copy;
        playerLevel.AddObject(trail, trailPool);
    }
}
