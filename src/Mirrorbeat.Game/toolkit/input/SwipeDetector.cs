using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace ZOQ;

/// <summary>
/// Turns one finger (or, away from phones, the left mouse button) into six gestures: short left and
/// right swipes, long left and right swipes, up and down swipes. A gesture is judged once, when the
/// finger is lifted, from the distance and the time between press and release; nothing in between
/// raises anything. The limits are fractions of the screen, turned into pixels once at start.
/// A game derives from it and overrides the gestures it wants; the base raises them into nothing.
/// Hooks: start (<see cref="InitializeSwipeDetector"/>), per frame (the judgement).
/// <para>
/// Positions here are screen pixels with the origin at the bottom left and y growing upwards, so
/// an upward finger is a positive y; the engine's touches and mouse count y downwards and are
/// turned over on the way in.
/// </para>
/// </summary>
public class SwipeDetector : Component
{
    /// <summary>Longest press-to-release time of a short swipe, in seconds of game time.</summary>
    public float maxShortSwipeTime;

    /// <summary>A short swipe must move further than this horizontally.</summary>
    protected float minShortSwipeDistX;

    /// <summary>A short swipe must move less than this horizontally.</summary>
    protected float maxShortSwipeDistX;

    /// <summary>The vertical distance that parts a tap or a horizontal swipe from a vertical one.</summary>
    protected float minSwipeDistY;

    /// <summary>A long horizontal swipe must move further than this.</summary>
    protected float minSwipeDistX;

    protected float minSwipeDistYPercent = 0.1f;
    protected float minSwipeDistXPercent = 0.5f;
    protected float maxShortSwipeDistXPercent = 0.4f;
    protected float minShortSwipeDistXPercent = 0.03f;

    /// <summary>Where the press was, in screen pixels (origin bottom left).</summary>
    protected Vector2 startPos;

    /// <summary>Game time of the press.</summary>
    protected double startTime;

    /// <summary>A press has been seen and not judged yet.</summary>
    protected bool isATouchDown;

    /// <summary>
    /// Turns the four fractions into pixels of the screen as it is now, in whole pixels; a later
    /// change of the screen's size is not followed.
    /// </summary>
    protected virtual void InitializeSwipeDetector()
    {
        float width = Screen.Width;
        float height = Screen.Height;
        minSwipeDistY = minSwipeDistYPercent * height;
        minSwipeDistX = minSwipeDistXPercent * width;
        maxShortSwipeDistX = maxShortSwipeDistXPercent * width;
        minShortSwipeDistX = minShortSwipeDistXPercent * width;
    }

    /// <summary>While true, every frame forgets a pending press and reads no input.</summary>
    protected virtual bool IgnoreSwipes() => false;

    public virtual void UpSwipe()
    {
    }

    public virtual void DownSwipe()
    {
    }

    public virtual void LeftShortSwipe()
    {
    }

    public virtual void RightShortSwipe()
    {
    }

    /// <summary>A long swipe of the finger to the right, as this detector has always named it.</summary>
    public virtual void LeftSwipe()
    {
    }

    /// <summary>A long swipe of the finger to the left.</summary>
    public virtual void RightSwipe()
    {
    }

    /// <summary>For subclasses: a positive value is a right short swipe, a negative one a left; 0 raises nothing. Always true.</summary>
    protected bool CheckShortSwipeDirection(float swipeValue)
    {
        if (swipeValue > 0)
        {
            RightShortSwipe();
        }
        else if (swipeValue < 0)
        {
            LeftShortSwipe();
        }
        return true;
    }

    /// <summary>For subclasses: a positive direction raises <see cref="LeftSwipe"/>, a negative one <see cref="RightSwipe"/>, as the judgement names them.</summary>
    protected void CheckLeftOrRightSwipe(float swipeDirection)
    {
        if (swipeDirection > 0)
        {
            LeftSwipe();
        }
        else if (swipeDirection < 0)
        {
            RightSwipe();
        }
    }

    /// <summary>For subclasses: a positive direction raises <see cref="UpSwipe"/>, a negative one <see cref="DownSwipe"/>.</summary>
    protected void CheckUpOrDownSwipe(float swipeDirection)
    {
        if (swipeDirection > 0)
        {
            UpSwipe();
        }
        else if (swipeDirection < 0)
        {
            DownSwipe();
        }
    }

    protected override void Start() => InitializeSwipeDetector();

    protected override void Update()
    {
        if (IgnoreSwipes())
        {
            isATouchDown = false;
            return;
        }

        if (Input.TouchCount > 0)
        {
            // Only the first finger counts; the others are never looked at.
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    PotentialSwipeBegin(ToScreenPoint(touch.Position));
                    return;
                case TouchPhase.Ended:
                    if (isATouchDown)
                    {
                        JudgeRelease(ToScreenPoint(touch.Position));
                    }
                    return;
                default:
                    // Moving, resting, or taken away by the platform: nothing, and a cancelled
                    // finger leaves its press pending.
                    return;
            }
        }

        // Phones have no mouse to fall back on.
        if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            PotentialSwipeBegin(ToScreenPoint(Input.MousePosition));
        }
        // Down and up in one frame is judged at once, as the tap it is.
        if (Input.GetMouseButtonUp(0) && isATouchDown)
        {
            JudgeRelease(ToScreenPoint(Input.MousePosition));
        }
    }

    /// <summary>An engine pixel (origin top left, y down) as this detector's screen point (origin bottom left, y up).</summary>
    private static Vector3 ToScreenPoint(Vector2 pixel) => new(pixel.X, Screen.Height - pixel.Y, 0);

    private void PotentialSwipeBegin(Vector3 startPositionOfSwipe)
    {
        startPos = new Vector2(startPositionOfSwipe.X, startPositionOfSwipe.Y);
        startTime = Time.TimeSinceStartAsDouble;
        isATouchDown = true;
    }

    /// <summary>The first rule that fits the release at <paramref name="p"/> raises its gesture; at most one per release.</summary>
    private void JudgeRelease(Vector3 p)
    {
        float dx = p.X - startPos.X;
        float dy = p.Y - startPos.Y;
        float x = MathF.Abs(dx);
        float y = MathF.Abs(dy);
        double t = Time.TimeSinceStartAsDouble - startTime;

        if (x < minShortSwipeDistX && y < minSwipeDistY)
        {
            // A tap.
        }
        else if (x < maxShortSwipeDistX && x > minShortSwipeDistX && y <= minSwipeDistY && Time.IsWithin(t, maxShortSwipeTime))
        {
            if (dx > 0)
            {
                RightShortSwipe();
            }
            else if (dx < 0)
            {
                LeftShortSwipe();
            }
        }
        else if (x > minSwipeDistX)
        {
            // The long swipe is named the other way round from the short one: a finger moving
            // right makes a left swipe. Games built on this detector rely on it.
            if (dx > 0)
            {
                LeftSwipe();
            }
            else if (dx < 0)
            {
                RightSwipe();
            }
        }
        else if (y > minSwipeDistY)
        {
            if (dy > 0)
            {
                UpSwipe();
            }
            else if (dy < 0)
            {
                DownSwipe();
            }
        }
        isATouchDown = false;
    }
}
