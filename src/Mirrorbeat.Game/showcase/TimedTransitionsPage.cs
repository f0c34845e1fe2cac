using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Animation;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the timed transitions: a world arrow and an interface arrow bobbing, a square
/// moved, a diamond turned and a disc scaled back and forth (each leg waits a moment, then runs
/// for a second), and a star whose animator cross-fades between spinning and pulsing.
/// </summary>
public static class TimedTransitionsPage
{
    public const string Name = "TimedTransitions";
    public const string Title = "Timed transitions";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    public static void Build()
    {
        PageFrame.AddCamera(new Color(0.04f, 0.05f, 0.1f, 1f), PageFrame.AllLayers);

        // The arrow moves along its own x axis, so the picture is turned on a child: the arrow
        // itself stays unturned and bobs to the right.
        var arrow = new SceneObject("WorldArrow");
        arrow.Transform.Position = new Vector3(-6, 2.5f, 0);
        var arrowPicture = Shape("Picture", ShapeKind.Triangle, new Vector2(0.8f, 0.8f), UiKit.AccentColor, arrow.Transform);
        arrowPicture.Transform.LocalRotation = Transform.FromZDegrees(90);
        arrow.AddComponent<Arrow>();

        var square = Shape("MovedSquare", ShapeKind.Rectangle, Vector2.One, new Color(0.4f, 0.8f, 1f, 1f));
        square.Transform.Position = new Vector3(-4, -1.5f, 0);
        var diamond = Shape("TurnedDiamond", ShapeKind.Diamond, new Vector2(1.2f, 1.6f), new Color(1f, 0.5f, 0.6f, 1f));
        diamond.Transform.Position = new Vector3(0, -1.5f, 0);
        var disc = Shape("ScaledDisc", ShapeKind.Ellipse, Vector2.One, new Color(0.6f, 1f, 0.6f, 1f));
        disc.Transform.Position = new Vector3(4, -1.5f, 0);

        var star = Shape("AnimatedStar", ShapeKind.Star, new Vector2(1.4f, 1.4f), UiKit.TextColor);
        star.Transform.Position = new Vector3(4, 2.5f, 0);
        var animator = star.AddComponent<Animator>();
        animator.AddState(AnimatorState.FromCurve("spin", AnimatedProperty.RotationZ, new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, -360))));
        animator.AddState(new AnimatorState("pulse", 0.8f)
            .WithCurve(AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.4f, 1.4f), new Keyframe(0.8f, 1)))
            .WithCurve(AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.4f, 1.4f), new Keyframe(0.8f, 1))));

        var root = PageFrame.AddCanvas(Title).Transform;
        UiKit.Label(root, "Caption", "move · turn · scale: wait 0.5 s, then 1 s each way · the star cross-fades spin <-> pulse", 22, new Vector2(0, 300), new Vector2(1200, 40), color: UiKit.MutedTextColor);

        var uiArrow = UiKit.Node(root, "InterfaceArrow", UiKit.Center, new Vector2(-520, -200), new Vector2(40, 40));
        uiArrow.AddComponent<Image>().Sprite = new Sprite("arrow", ShapeKind.Diamond, Vector2.One);
        uiArrow.AddComponent(new Arrow { rectTransform = uiArrow.GetComponent<RectTransform>() });

        new SceneObject("TransitionsShowcase").AddComponent(new TransitionsShowcase
        {
            gameObjectAnimator = animator,
            moved = square.Transform,
            turned = diamond.Transform,
            scaled = disc.Transform,
        });
    }

    /// <summary>Where each moving thing is, the leg each transition is on, and the star's animator state.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var showcase = SceneObject.Find("TransitionsShowcase")?.GetComponent<TransitionsShowcase>();
        lines.Add(new("transitions_world_arrow", Position(SceneObject.Find("WorldArrow"))));
        var uiArrow = SceneObject.Find("InterfaceArrow")?.GetComponent<RectTransform>();
        lines.Add(new("transitions_interface_arrow", uiArrow is null ? "none" : Pair(uiArrow.AnchoredPosition.X, uiArrow.AnchoredPosition.Y)));
        lines.Add(new("transitions_square", Position(SceneObject.Find("MovedSquare")) + (showcase is null ? "" : showcase.MovedOut ? " going out" : " going back")));
        var diamond = SceneObject.Find("TurnedDiamond");
        lines.Add(new("transitions_diamond_degrees", diamond is null ? "none" : Number(Transform.ZAngleDegrees(diamond.Transform.Rotation)) + (showcase is null ? "" : showcase.TurnedOver ? " turning over" : " turning back")));
        var disc = SceneObject.Find("ScaledDisc");
        lines.Add(new("transitions_disc_scale", disc is null ? "none" : Number(disc.Transform.LocalScale.X) + (showcase is null ? "" : showcase.ScaledUp ? " growing" : " shrinking")));
        lines.Add(new("transitions_legs", showcase is null ? "0" : showcase.Legs.ToString(CultureInfo.InvariantCulture)));
        var star = SceneObject.Find("AnimatedStar");
        string state = showcase is null ? "none" : showcase.Spinning ? "spin" : "pulse";
        lines.Add(new("transitions_star", star is null ? "none" : $"{state}, {Number(Transform.ZAngleDegrees(star.Transform.Rotation))} degrees, scale {Number(star.Transform.LocalScale.X)}"));
    }

    private static string Position(SceneObject? obj) => obj is null ? "none" : Pair(obj.Transform.Position.X, obj.Transform.Position.Y);

    private static string Pair(float x, float y) => Number(x) + " " + Number(y);

    private static string Number(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    private static SceneObject Shape(string name, ShapeKind kind, Vector2 size, Color color, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(name, kind, size);
        renderer.Color = color;
        return obj;
    }
}

/// <summary>Keeps three objects going back and forth with transitions, and the star's animator alternating states.</summary>
public sealed class TransitionsShowcase : RenderableGameObject
{
    public Transform? moved;
    public Transform? turned;
    public Transform? scaled;
    private bool movedOut;
    private bool turnedOver;
    private bool scaledUp;
    private bool spinning = true;
    private Action? nextMove;
    private Action? nextTurn;
    private Action? nextScale;

    /// <summary>Whether the square's leg under way takes it out (else back).</summary>
    public bool MovedOut => movedOut;

    /// <summary>Whether the diamond's leg under way turns it over (else back).</summary>
    public bool TurnedOver => turnedOver;

    /// <summary>Whether the disc's leg under way grows it (else shrinks it).</summary>
    public bool ScaledUp => scaledUp;

    /// <summary>Whether the star's animator was last sent to spinning (else pulsing).</summary>
    public bool Spinning => spinning;

    /// <summary>Legs started by the three transitions since the page was built.</summary>
    public int Legs { get; private set; }

    protected override void Start()
    {
        nextMove = Move;
        nextTurn = Turn;
        nextScale = Scale;
        Move();
        Turn();
        Scale();
        Swap();
    }

    private void Move()
    {
        if (moved is null)
        {
            return;
        }
        movedOut = !movedOut;
        Legs++;
        LerpTransformToNewPositionValue(0.5f, new Vector3(movedOut ? -2 : -4, movedOut ? -3 : -1.5f, 0), 1f, moved, nextMove);
    }

    private void Turn()
    {
        if (turned is null)
        {
            return;
        }
        turnedOver = !turnedOver;
        Legs++;
        LerpTransformToNewRotationValue(0.5f, Transform.FromZDegrees(turnedOver ? 179 : 0), 1f, turned, nextTurn);
    }

    private void Scale()
    {
        if (scaled is null)
        {
            return;
        }
        scaledUp = !scaledUp;
        Legs++;
        LerpTransformToNewScaleValue(0.5f, scaledUp ? new Vector3(2, 2, 1) : Vector3.One, 1f, scaled, nextScale);
    }

    // Every two seconds the star's animator blends into its other state over half a second.
    private void Swap()
    {
        spinning = !spinning;
        CrossFadeAnimation(2f, 0.5f, spinning ? "spin" : "pulse");
        Invoke(nameof(Swap), 2f);
    }
}
