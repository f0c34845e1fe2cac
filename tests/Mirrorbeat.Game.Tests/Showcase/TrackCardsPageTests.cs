/*
 * Drives the tracks page through its own buttons and a scripted Escape key, then reads the outcome
 * from the page's summary and panels. The constructor resets the game, boots straight into the
 * page's scene, installs the scripted input and runs two frames before a test touches anything.
 * Opening a track takes game time, so the tests press a row and then run a chosen number of frames
 * to land midway or past the end.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Showcase;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>The tracks page: its list pages through, a row fills the progress card by game time, and Back on that card stops it.</summary>
public sealed class TrackCardsPageTests
{
    private readonly ScriptedInput input;

    public TrackCardsPageTests()
    {
        GameTestState.Reset(seed: 5);
        var gallery = Mirrorbeat.Game.Showcase.Gallery.RegisterScenes();
        GameTestState.Host.Boot(gallery.SceneOf(TrackCardsPage.Name));
        input = ScriptedInput.Install();
        GameTestState.Host.Frames(2);
    }

    /// <summary>
    /// Builds the summary afresh on each call, so a value read after running frames is current. A
    /// key appended twice would throw in ToDictionary.
    /// </summary>
    private static Dictionary<string, string> Summary()
    {
        var lines = new List<KeyValuePair<string, string>>();
        TrackCardsPage.AppendSummary(lines);
        return lines.ToDictionary(l => l.Key, l => l.Value);
    }

    private static TrackCardsKeeper Keeper => SceneObject.Find(PageFrame.CanvasName)!.GetComponent<TrackCardsKeeper>()!;

    [Fact]
    public void A_row_fills_the_progress_card_and_Back_on_it_stops_the_opening_and_stays_on_the_page()
    {
        Keeper.tracks.Rows[4].Press();
        GameTestState.Host.Frames(60);
        Assert.Equal("\u591c\u306e\u66f2 - \u30c6\u30b9\u30c8.flac", Summary()["track_opening"]);
        // Sixty frames bring the opening to about half, so a whole one takes about 120. The other
        // test's 140 frames therefore run past its end.
        Assert.InRange(float.Parse(Summary()["track_progress"], System.Globalization.CultureInfo.InvariantCulture), 0.45f, 0.55f);

        input.Tap(KeyCode.Escape);
        GameTestState.Host.Frames(2);

        Assert.Equal(TrackCardsPage.Name, SceneManager.GetActiveScene().Name);
        Assert.True(Keeper.tracks.Panel.ActiveSelf);
        Assert.False(Keeper.progress.Panel.ActiveSelf);
        Assert.StartsWith("stopped opening", Summary()["tracks_status"]);
    }

    [Fact]
    public void The_list_pages_through_and_a_long_name_is_cut_to_its_row()
    {
        Assert.EndsWith("...   -   best 7.00", SettingsView.CaptionOf(Keeper.tracks.Rows[5]).Value);
        Keeper.tracks.Next.Press();
        GameTestState.Host.Frames(1);

        Assert.Equal("2", Summary()["tracks_page"]);
        // The second page has only two tracks, so its third row is hidden. The row objects are
        // reused: row 0 now opens a track of this page.
        Assert.Equal(new[] { true, true, false }, Keeper.tracks.Rows.Take(3).Select(r => r.SceneObject.ActiveSelf));
        Keeper.tracks.Rows[0].Press();
        GameTestState.Host.Frames(140);
        Assert.StartsWith("opened night drive.ogg", Summary()["tracks_status"]);
    }
}
