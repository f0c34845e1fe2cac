using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the overlay components, attached as a scene would attach them: on the left a
/// group of sprites that fades in and out on its buttons, and one set to fade both in and out at
/// start (the fade-out wins); in the middle outlined text and pictures, whose outline's distance,
/// colour and alpha rule the buttons change; on the right cards that keep facing a swinging
/// viewer camera, each with another of its axes as up; the frame-rate counter in a label, and the
/// frame-rate display across the top of the screen.
/// </summary>
public static class OverlaysPage
{
    public const string Name = "Overlays";
    public const string Title = "Overlays";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    [ProcessWide("the distances the outline button steps through, never changed")]
    public static readonly Vector2[] Distances = { new(1, -1), new(2.5f, -2.5f), new(5, -5), new(9, 0) };

    [ProcessWide("the colours the outline button steps through, never changed")]
    public static readonly Color[] OutlineColors = { new(0, 0, 0, 0.5f), new(0, 0, 0, 1), new(0.98f, 0.35f, 0.55f, 1), new(0.3f, 0.7f, 1f, 0.8f) };

    public static void Build()
    {
        PageFrame.AddCamera(PageFrame.Background, 1 << Layers.Default).Transform.Position = new Vector3(0, 0, -10);

        var canvasObject = PageFrame.AddCanvas();
        canvasObject.AddComponent<FPSDisplay>();
        var root = canvasObject.Transform;
        UiKit.Label(root, "Heading", Title, 44, new Vector2(0, -300), new Vector2(1200, 60), color: UiKit.AccentColor);
        var counter = UiKit.Label(root, "FpsCounterLabel", "", 24, new Vector2(0, 320), new Vector2(600, 36), color: UiKit.MutedTextColor);
        counter.SceneObject.AddComponent<FPSCounter>().fpsCounter = counter;

        BuildFades(root);
        BuildOutlines(root);
        BuildBillboards(root);
    }

    /// <summary>How many sprites of each fading group still show, and the outline's distance.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        lines.Add(new("fade_group_showing", Showing("FadeGroup")));
        lines.Add(new("fade_start_group_showing", Showing("FadeBothAtStart")));
        var outline = SceneObject.Find("OutlinedText")?.GetComponent<NicerOutline>();
        var d = outline?.effectDistance ?? Vector2.Zero;
        lines.Add(new("outline_distance", string.Create(CultureInfo.InvariantCulture, $"{d.X:0.##},{d.Y:0.##}")));
    }

    private static string Showing(string group)
    {
        var sprites = new List<SpriteRenderer>();
        SceneObject.Find(group)?.GetComponentsInChildren(sprites);
        return sprites.Count(s => s.Enabled && s.Color.a > 0).ToString(CultureInfo.InvariantCulture);
    }

    private static void BuildFades(Transform root)
    {
        var group = SpriteGroup("FadeGroup", new Vector3(-5.6f, 1.6f, 0));
        var fade = group.AddComponent<FadeObjectInOut>();
        UiKit.Button(root, "FadeInButton", "Fade in", new Vector2(-520, 30), new Vector2(180, 52), () => fade.FadeIn(1f), 24);
        UiKit.Button(root, "FadeOutButton", "Fade out", new Vector2(-320, 30), new Vector2(180, 52), () => fade.FadeOut(1f), 24);

        var both = SpriteGroup("FadeBothAtStart", new Vector3(-5.6f, -2.6f, 0));
        var startFade = both.AddComponent<FadeObjectInOut>();
        startFade.fadeDelay = 1f;
        startFade.fadeDuration = 2f;
        startFade.fadeInOnStart = true;
        startFade.fadeOutOnStart = true;
        // Two lines: on one the note is wider than its column and runs off the left edge.
        UiKit.Label(root, "FadeNote", "below: both start flags set,\nso at 1 s the fade-out wins", 20, new Vector2(-420, 270), new Vector2(420, 52), color: UiKit.MutedTextColor);
    }

    private static SceneObject SpriteGroup(string name, Vector3 position)
    {
        var group = new SceneObject(name);
        group.Transform.Position = position;
        Child(group, "Disc", ShapeKind.Ellipse, new Vector3(-1.3f, 0, 0), new Color(0.45f, 0.75f, 1f, 1f));
        Child(group, "Diamond", ShapeKind.Diamond, Vector3.Zero, UiKit.AccentColor);
        Child(group, "Star", ShapeKind.Star, new Vector3(1.3f, 0, 0), new Color(1f, 0.45f, 0.8f, 1f));
        return group;
    }

    private static void Child(SceneObject parent, string name, ShapeKind shape, Vector3 offset, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = offset;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(name, shape, new Vector2(1.1f, 1.1f));
        renderer.Color = color;
    }

    private static void BuildOutlines(Transform root)
    {
        var outlines = new List<NicerOutline>();
        var text = UiKit.Label(root, "OutlinedText", "OUTLINED", 72, new Vector2(0, -200), new Vector2(460, 90));
        outlines.Add(text.SceneObject.AddComponent<NicerOutline>());

        var fitted = UiKit.Label(root, "BestFitText", "best fit, outlined", 60, new Vector2(0, -125), new Vector2(360, 44));
        fitted.ResizeTextForBestFit = true;
        fitted.ResizeTextMinSize = 10;
        fitted.ResizeTextMaxSize = 60;
        outlines.Add(fitted.SceneObject.AddComponent<NicerOutline>());

        var picture = UiKit.Node(root, "OutlinedPicture", UiKit.Center, new Vector2(-90, -20), new Vector2(150, 90)).AddComponent<Image>();
        picture.Sprite = HelpPictures.Build()[0];
        picture.RaycastTarget = false;
        outlines.Add(picture.SceneObject.AddComponent<NicerOutline>());

        var star = UiKit.Node(root, "OutlinedStar", UiKit.Center, new Vector2(90, -20), new Vector2(96, 96)).AddComponent<Image>();
        star.Sprite = new Sprite("OutlinedStar", ShapeKind.Star, Vector2.One);
        star.Color = UiKit.AccentColor;
        star.RaycastTarget = false;
        outlines.Add(star.SceneObject.AddComponent<NicerOutline>());

        var settings = UiKit.Label(root, "OutlineSettings", "", 20, new Vector2(0, 60), new Vector2(420, 30), color: UiKit.MutedTextColor);
        var controls = settings.SceneObject.AddComponent<OutlineControls>();
        controls.outlines = outlines;
        controls.label = settings;
        UiKit.Button(root, "OutlineDistance", "Distance", new Vector2(-135, 110), new Vector2(128, 50), controls.NextDistance, 22);
        UiKit.Button(root, "OutlineColor", "Colour", new Vector2(0, 110), new Vector2(128, 50), controls.NextColor, 22);
        UiKit.Button(root, "OutlineAlpha", "Alpha rule", new Vector2(135, 110), new Vector2(128, 50), controls.ToggleAlpha, 22);
    }

    /// <summary>
    /// Where the cards stand: far enough left of their captions that a card turned any way (its
    /// corners reach half its diagonal from its centre) never covers the caption's start.
    /// </summary>
    public const float CardX = 4f;

    /// <summary>The cards' side, in world units.</summary>
    public const float CardSize = 1.4f;

    private static void BuildBillboards(Transform root)
    {
        // The viewer is a camera that draws nothing: the cards face it, whatever the picture's camera does.
        var viewerObject = new SceneObject("Viewer");
        var viewer = viewerObject.AddComponent<Camera>();
        viewer.Enabled = false;
        viewerObject.AddComponent<ViewerSwing>();

        (string Name, CameraFacingBillboard.Axis Axis, bool Reverse, float Y, string Caption)[] cards =
        {
            ("CardUp", CameraFacingBillboard.Axis.up, false, 2.2f, "up: leans as the viewer rolls"),
            ("CardRight", CameraFacingBillboard.Axis.right, false, 0f, "right: a quarter turn on"),
            ("CardReverse", CameraFacingBillboard.Axis.up, true, -2.2f, "up, facing away: its back"),
        };
        foreach (var card in cards)
        {
            var obj = new SceneObject(card.Name);
            obj.Transform.Position = new Vector3(CardX, card.Y, 0);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprite.FromTexture(card.Name, ArrowCard(), new Vector2(CardSize, CardSize));
            var billboard = obj.AddComponent<CameraFacingBillboard>();
            billboard.ReferenceCamera = viewer;
            billboard.axis = card.Axis;
            billboard.reverseFace = card.Reverse;
            UiKit.Label(root, card.Name + "Caption", card.Caption, 20, new Vector2(502, -card.Y * 72), new Vector2(260, 30), TextAnchor.MiddleLeft, UiKit.MutedTextColor);
        }
        UiKit.Label(root, "BillboardNote", "cards facing a swinging viewer", 20, new Vector2(420, 280), new Vector2(420, 30), color: UiKit.MutedTextColor);
    }

    /// <summary>
    /// A card with an arrow pointing to its top and a notch on its right, so its turn and its
    /// mirror image both show. A world sprite shows its texture's first row at its lower edge, so
    /// the arrow is drawn from the last row up.
    /// </summary>
    private static Texture2D ArrowCard()
    {
        const int size = 48;
        var texture = new Texture2D("ArrowCard", size, size);
        var card = new Color(0.16f, 0.2f, 0.36f, 1f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool arrowHead = y >= 6 && y < 22 && Math.Abs(x - 24) <= (y - 6);
                bool arrowShaft = y >= 22 && y < 42 && Math.Abs(x - 24) <= 4;
                bool notch = x >= 40 && y >= 20 && y < 28;
                texture.SetPixel(x, size - 1 - y, arrowHead || arrowShaft ? UiKit.AccentColor : notch ? new Color(1f, 0.45f, 0.8f, 1f) : card);
            }
        }
        texture.Apply();
        return texture;
    }
}

/// <summary>The outline buttons of the overlays page: distance, colour and the alpha rule of every outline on it.</summary>
public sealed class OutlineControls : Component
{
    public List<NicerOutline> outlines = new();
    public Text? label;
    private int distance = 1;
    private int color = 1;

    public void NextDistance()
    {
        distance = (distance + 1) % OverlaysPage.Distances.Length;
        Apply();
    }

    public void NextColor()
    {
        color = (color + 1) % OverlaysPage.OutlineColors.Length;
        Apply();
    }

    public void ToggleAlpha()
    {
        foreach (var outline in outlines)
        {
            outline.useGraphicAlpha = !outline.useGraphicAlpha;
        }
        Show();
    }

    protected override void Start() => Apply();

    private void Apply()
    {
        foreach (var outline in outlines)
        {
            outline.effectDistance = OverlaysPage.Distances[distance];
            outline.effectColor = OverlaysPage.OutlineColors[color];
        }
        Show();
    }

    private void Show()
    {
        if (label is null || outlines.Count == 0)
        {
            return;
        }
        var first = outlines[0];
        var d = first.effectDistance;
        label.Value = string.Create(CultureInfo.InvariantCulture, $"distance ({d.X:0.#}, {d.Y:0.#}), alpha {first.effectColor.a:0.##}, graphic alpha {(first.useGraphicAlpha ? "on" : "off")}");
    }
}

/// <summary>Swings its object (the overlays page's viewer camera): a slow roll and yaw.</summary>
public sealed class ViewerSwing : Component
{
    protected override void Update()
    {
        float t = Time.TimeSinceStart;
        float roll = MathF.Sin(t * 0.9f) * 0.9f;
        float yaw = MathF.Sin(t * 0.55f) * 0.8f;
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0, roll);
    }
}
