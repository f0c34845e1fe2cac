using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// The gallery's pages. Adding a page is its own file in this folder, with a static
/// <c>Page</c> (name, title, builder, and a summary writer if it has figures to report), and one
/// line below, kept in alphabetical order of the names so pages added side by side do not collide.
/// </summary>
public static class GalleryPages
{
    /// <summary>Every page, in the order the list shows them and <c>--gallery --list</c> prints them.</summary>
    [ProcessWide("a fixed table of pages, written once")]
    public static IReadOnlyList<GalleryPage> All { get; } = new[]
    {
        AudioEventsPage.Page,
        BackgroundObjectsPage.Page,
        CanvasScriptPage.Page,
        CreditsScrollPage.Page,
        EventBusPage.Page,
        FadeControllerPage.Page,
        ItemDatabaseAndStatsPage.Page,
        LerpToAlphaOverTimePage.Page,
        LoadingScreenPage.Page,
        MenuLoadScriptPage.Page,
        MenuPanelsPage.Page,
        OverlaysPage.Page,
        PanAndZoomPage.Page,
        RayCasterPage.Page,
        Scene3DPage.Page,
        ScorePanelsPage.Page,
        SocialControllerPage.Page,
        SplashScreenPage.Page,
        StorePanelPage.Page,
        SwipePadPage.Page,
        TimedTransitionsPage.Page,
        TrackCardsPage.Page,
    };

    /// <summary>The page of that name, in any case (people type names), or null.</summary>
    public static GalleryPage? Find(string name)
    {
        foreach (var page in All)
        {
            if (string.Equals(page.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return page;
            }
        }
        return null;
    }
}
