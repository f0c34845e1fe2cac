using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// The frame the gallery's pages stand in: the main camera, the canvas on the interface layer, and
/// the page's title across the top (or, on the quieter pages, a large heading and a note at the
/// foot). Each piece is its own call so a page still builds its world and its canvas in the order
/// it wants; the names stay fixed because summaries and tests find the canvas by name.
/// </summary>
public static class PageFrame
{
    public const string CameraName = "GalleryCamera";
    public const string CanvasName = "GalleryCanvas";

    /// <summary>The culling mask of a camera that draws every layer, as a new camera does.</summary>
    public const int AllLayers = ~0;

    /// <summary>The gallery's dark blue, behind the list and most pages.</summary>
    public static readonly Color Background = new(0.03f, 0.03f, 0.07f, 1f);

    /// <summary>
    /// The page's main camera. It draws no world layer unless the page names some (most pages are
    /// all canvas), and clears to <paramref name="background"/>, or the camera's own black without one.
    /// </summary>
    public static Camera AddCamera(Color? background = null, int cullingMask = 0)
    {
        var camera = new SceneObject(CameraName) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        if (background is { } color)
        {
            camera.BackgroundColor = color;
        }
        camera.CullingMask = cullingMask;
        return camera;
    }

    /// <summary>The page's canvas, bare: the page puts its own title on it.</summary>
    public static SceneObject AddCanvas()
    {
        var canvasObject = new SceneObject(CanvasName) { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>();
        return canvasObject;
    }

    /// <summary>The page's canvas with its title along the top, in a label called <paramref name="labelName"/>.</summary>
    public static SceneObject AddCanvas(string title, string labelName = "Title")
    {
        var canvasObject = AddCanvas();
        AddTitle(canvasObject.Transform, title, labelName);
        return canvasObject;
    }

    /// <summary>A page's title along the top of its canvas.</summary>
    public static Text AddTitle(Transform root, string title, string labelName = "Title") =>
        UiKit.Label(root, labelName, title, 44, new Vector2(0, -310), new Vector2(1200, 60), color: UiKit.AccentColor);

    /// <summary>
    /// A band of the page's backdrop colour across the whole width, for text over a moving
    /// picture: build it before the text it holds (later siblings draw on top). It takes no presses.
    /// </summary>
    public static Image AddBand(Transform root, string name, float centreY, float height, Color color)
    {
        var band = UiKit.Node(root, name, UiKit.Center, new Vector2(0, centreY), new Vector2(1280, height)).AddComponent<Image>();
        band.Color = color;
        band.RaycastTarget = false;
        return band;
    }

    /// <summary>A large heading in lower case, lower down than a title, for the pages that show one component quietly.</summary>
    public static Text AddHeading(Transform root, string heading) =>
        UiKit.Label(root, "Heading", heading, 54, new Vector2(0, -290), new Vector2(1200, 70), color: UiKit.AccentColor);

    /// <summary>A line at the foot of the page saying what to watch for.</summary>
    public static Text AddNote(Transform root, string note) =>
        UiKit.Label(root, "Note", note, 26, new Vector2(0, 300), new Vector2(1200, 40), color: UiKit.MutedTextColor);

    /// <summary>
    /// A panel at <paramref name="position"/> holding a text that fills it from the top left, for a
    /// page's log or journal: the panel is called <paramref name="name"/> + "Panel", the text <paramref name="name"/>.
    /// </summary>
    public static Text AddLogPanel(Transform root, string name, Vector2 position, Vector2 size, Vector2 textSize, float fontSize)
    {
        var panel = UiKit.Panel(root, name + "Panel", size);
        panel.GetComponent<RectTransform>()!.AnchoredPosition = position;
        return UiKit.Label(panel.Transform, name, "", fontSize, Vector2.Zero, textSize, TextAnchor.UpperLeft);
    }

    /// <summary>
    /// The whole frame of a quiet page: the camera in the gallery's blue, the canvas, the heading
    /// and, when given, the note. Returns the canvas's transform for the page's content.
    /// </summary>
    public static Transform AddHeadedFrame(string heading, string? note = null)
    {
        AddCamera(Background);
        var root = AddCanvas().Transform;
        AddHeading(root, heading);
        if (note is not null)
        {
            AddNote(root, note);
        }
        return root;
    }
}
