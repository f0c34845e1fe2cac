using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace ZOQ;

/// <summary>
/// Finds the 3D object under the finger or the mouse at the moments that matter for picking and
/// dragging: the press, each drag step, and the release. Every frame it aims a ray from the main
/// camera through the pointer; at one of those moments it casts it into the 3D colliders on the
/// layers of <see cref="mask"/>, keeps what it hit in that moment's field (clearing the other two)
/// and records the moment as its state. A release falls back to <see cref="RayCasterState.Idle"/>
/// 0.2 seconds later unless a new press comes first. Subclasses read the fields or override the
/// hooks; the base only records. Hooks: per frame (the ray and the moment), and the delayed reset.
/// </summary>
public class RayCaster : Component
{
    private const string ResetName = nameof(ResetStateToIdle);
    private const float ResetDelay = 0.2f;

    /// <summary>Only colliders on these layers are hit (every layer unless the scene says otherwise).</summary>
    public int mask = Physics3D.AllLayers;

    /// <summary>Whether drag steps are recognised at all.</summary>
    public bool draggingEnabled;

    /// <summary>The hit of the last cast; empty after a miss.</summary>
    protected RaycastHit3D resultingHitFromRayCast;

    protected Collider3D? colliderOnTouchDown;
    protected Collider3D? colliderOnTouchDrag;
    protected Collider3D? colliderOnTouchLetGo;

    /// <summary>This frame's ray through the pointer.</summary>
    protected Ray rayToPerformRayCastWith;

    protected RayCasterState currentRayCasterState = RayCasterState.Idle;

    private bool warnedNoCamera;

    /// <summary>While true the component does nothing at all in that frame.</summary>
    protected virtual bool IgnoreRayCasts() => false;

    /// <summary>The press: a pending fall back to idle is called off, and the cast's collider is kept as the press's.</summary>
    protected virtual void TouchDown()
    {
        Log.Info("Touch Down");
        CancelInvoke(ResetName);
        colliderOnTouchDrag = null;
        colliderOnTouchLetGo = null;
        colliderOnTouchDown = PerformRayCast();
        currentRayCasterState = RayCasterState.TouchDown;
    }

    /// <summary>A drag step: the cast's collider is kept as the drag's.</summary>
    protected virtual void TouchDrag()
    {
        Log.Info("Touch Drag");
        colliderOnTouchLetGo = null;
        colliderOnTouchDown = null;
        colliderOnTouchDrag = PerformRayCast();
        currentRayCasterState = RayCasterState.TouchDrag;
    }

    /// <summary>The release: the cast's collider is kept as the release's, and idle follows in 0.2 seconds.</summary>
    protected virtual void TouchLetGo()
    {
        Log.Info("Touch Let Go");
        colliderOnTouchDown = null;
        colliderOnTouchDrag = null;
        colliderOnTouchLetGo = PerformRayCast();
        currentRayCasterState = RayCasterState.TouchLetGo;
        Invoke(ResetName, ResetDelay);
    }

    /// <summary>Casts this frame's ray without a length limit; the nearest collider hit, or null.</summary>
    protected virtual Collider3D? PerformRayCast()
    {
        if (Physics3D.Raycast(rayToPerformRayCastWith, out resultingHitFromRayCast, float.PositiveInfinity, mask))
        {
            RayCastHitDetected(resultingHitFromRayCast);
        }
        return resultingHitFromRayCast.Collider;
    }

    /// <summary>Called with a copy of the hit when a cast hit something.</summary>
    protected virtual void RayCastHitDetected(RaycastHit3D receivedRayCastHit)
    {
    }

    protected override void Update()
    {
        if (IgnoreRayCasts())
        {
            return;
        }
        bool touching = Input.TouchCount > 0;
        var first = touching ? Input.GetTouch(0) : default;
        var camera = Camera.Main;
        if (camera is null)
        {
            if (!warnedNoCamera)
            {
                warnedNoCamera = true;
                Log.Warning($"RayCaster on {Name}: the scene has no main camera to cast from");
            }
            return;
        }
        rayToPerformRayCastWith = camera.ScreenPointToRay(touching ? first.Position : Input.MousePosition);

        if (Input.GetMouseButtonDown(0) || (touching && first.Phase == TouchPhase.Began))
        {
            TouchDown();
        }
        else if (draggingEnabled && (Input.GetMouseButton(0) || (touching && first.Phase == TouchPhase.Moved)))
        {
            // A held button is a drag step every frame, moving or not; a finger only when it moved.
            TouchDrag();
        }
        else if (Input.GetMouseButtonUp(0))
        {
            // Only the mouse button is asked about the release, never the finger's end.
            TouchLetGo();
        }
    }

    private void ResetStateToIdle()
    {
        Log.Info("Back To Idle");
        currentRayCasterState = RayCasterState.Idle;
        colliderOnTouchLetGo = null;
    }
}
