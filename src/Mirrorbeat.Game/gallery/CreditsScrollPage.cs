/*
 * Puts the credits roll on a gallery page of its own: the page table holds the entry, whose
 * builder sets up a camera, a canvas and a card, then hands the sample text to the roll, as no
 * code here moves the lines.
 */
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>A page for the credits scroll: a card whose lines roll upwards at 125 units a second and start over.</summary>
public static class CreditsScrollPage
{
    /// <summary>
    /// GalleryPages.Find matches this ignoring case and returns the first hit, so it must differ
    /// from other pages' names by more than case.
    /// </summary>
    public const string Name = "CreditsScroll";
    public const string Title = "Credits scroll";

    public static GalleryPage Page { get; } = new(Name, Title, Build);

    private const string SampleCredits =
        "THE CREDITS SCROLL\n\n" +
        "lines hang from the top of a box\n" +
        "the scroll lifts the box 125 units a second\n" +
        "and puts it back once it has risen\n" +
        "by the height of the ceiling\n\n" +
        "the window fades lines at its edges\n" +
        "and starts over, endlessly";

    public static void Build()
    {
        var camera = new SceneObject("GalleryCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.03f, 0.03f, 0.07f, 1f);
        // With no layer bit set the camera draws no scene objects, only its background colour.
        camera.CullingMask = 0;
        var canvas = new SceneObject("GalleryCanvas") { Layer = Layers.UI }.AddComponent<Canvas>();
        var root = canvas.Transform;
        UiKit.Label(root, "Heading", "credits scroll", 54, new Vector2(0, -290), new Vector2(1200, 70), color: UiKit.AccentColor);
        var card = UiKit.Panel(root, "CreditsCard", new Vector2(900, 460));
        // The roll is 60 units narrower and 80 shorter than the card, which leaves a border around
        // the text.
        CreditsRoll.Build(card.Transform, SampleCredits, Vector2.Zero, new Vector2(840, 380));
    }
}
