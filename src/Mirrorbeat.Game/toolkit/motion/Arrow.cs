using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace ZOQ;

/// <summary>
/// Bobs an arrow back and forth along its own x axis for as long as it is enabled, one leg of
/// <see cref="timeToMoveIn"/> seconds out and one back, each leg's completion starting the next.
/// With a <see cref="rectTransform"/> it is an interface arrow moving in anchored units; otherwise
/// it moves its own world position; a rect transform whose object was destroyed counts as none.
/// Disabled, it returns to where it rested.
/// </summary>
public class Arrow : RenderableGameObject
{
    public RectTransform? rectTransform;
    public bool movingTowardsTargetPosition = true;
    public Vector3 startPosition;
    public float amountToMoveByRectTransform = 150;
    public float amountToMoveByTransform = 1;
    public float timeToMoveIn = 0.3f;
    public Vector3 targetPosition;

    // Made once so the endless legs hand the same callback on instead of a new one each time.
    private readonly Action changeMovementDirection;

    public Arrow() => changeMovementDirection = ChangeMovementDirection;

    /// <summary>The rect transform while it is alive; a destroyed one makes this a world arrow.</summary>
    private RectTransform? LiveRect => rectTransform.Exists() ? rectTransform : null;

    /// <summary>The completion of each leg: turns round and starts the next one.</summary>
    public void ChangeMovementDirection()
    {
        if (!movingTowardsTargetPosition)
        {
            movingTowardsTargetPosition = true;
            MoveTowards(targetPosition);
        }
        else
        {
            movingTowardsTargetPosition = false;
            MoveTowards(startPosition);
        }
    }

    protected override void OnEnable()
    {
        if (LiveRect is { } rect)
        {
            startPosition = new Vector3(rect.AnchoredPosition, 0);
            targetPosition = startPosition + rect.Transform.Right * amountToMoveByRectTransform;
        }
        else
        {
            startPosition = Transform.Position;
            targetPosition = startPosition + Transform.Right * amountToMoveByTransform;
        }
        MoveTowards(targetPosition);
    }

    protected override void OnDisable()
    {
        if (LiveRect is { } rect)
        {
            rect.AnchoredPosition = new Vector2(startPosition.X, startPosition.Y);
        }
        else
        {
            Transform.Position = startPosition;
        }
        movingTowardsTargetPosition = true;
    }

    private void MoveTowards(Vector3 destination)
    {
        if (LiveRect is { } rect)
        {
            LerpRectTransformToNewPositionValue(0, destination, timeToMoveIn, rect, changeMovementDirection);
        }
        else
        {
            LerpTransformToNewPositionValue(0, destination, timeToMoveIn, Transform, changeMovementDirection);
        }
    }
}
