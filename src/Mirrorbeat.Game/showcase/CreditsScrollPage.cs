/*
 * Builds a headed frame with one card and hands that card a fixed sample text through CreditsRoll,
 * keeping no reference to the result.
 */
using System.Numerics;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Showcase;

/// <summary>A page for the credits scroll: a card whose lines roll upwards at 125 units a second and start over.</summary>
public static class CreditsScrollPage
{
    /// <summary>
    /// Doubles as the scene's registered name and is matched ignoring case, so it must differ from
    /// other pages' names.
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
        var root = PageFrame.AddHeadedFrame("credits scroll");
        var card = UiKit.Panel(root, "CreditsCard", new Vector2(900, 460));
        // The roll is parented to the card and smaller than it: centred, 840 x 380 inside 900 x
        // 460 leaves 30 units at each side and 40 above and below.
        CreditsRoll.Build(card.Transform, SampleCredits, Vector2.Zero, new Vector2(840, 380));
    }
}
