/*
 * Boots the audio events page in the showcase gallery, presses its buttons by name and compares
 * three records: the journal's lines and counters, the plays that reached the test device, and the
 * log. The constructor resets the state, registers the gallery's scenes and boots the page, after
 * which the sound manager and its journal can be looked up. Both outlive the page, which the last
 * test checks by leaving and returning. Delays are tested by running host frames.
 */
using System.Text.RegularExpressions;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Showcase;
using ZOQ;
using static Mirrorbeat.Game.Tests.Showcase.PageRig;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>
/// The audio events page calls the advanced sound manager as a game would, and its journal says
/// truly what played (event, clip, volume, pitch) or why nothing did.
/// </summary>
public sealed class AudioEventsPageTests
{
    private readonly CapturingLogSink log;
    private readonly GalleryBrowser gallery;

    public AudioEventsPageTests()
    {
        log = GameTestState.Reset(seed: 5);
        gallery = Mirrorbeat.Game.Showcase.Gallery.RegisterScenes();
        // The scenes must be registered first, since the gallery gives the page's scene number.
        GameTestState.Host.Boot(gallery.SceneOf(AudioEventsPage.Name));
    }

    private static AdvancedSoundManager Manager => AdvancedSoundManager.Instance!;

    /// <summary>
    /// The journal is a component of the manager's own object, so the two live and die together.
    /// </summary>
    private static AudioEventJournal Journal => Manager.SceneObject.GetComponent<AudioEventJournal>()!;

    /// <summary>
    /// The columns are the buttons pressed in order, the event plays the journal counts, the plays
    /// of a source on the device, and text from the journal's last line. The counts differ:
    /// MenuOption is one event play but no source play, while BackClick twice is one event play and
    /// two source plays, the second being a restart.
    /// </summary>
    [Theory]
    [InlineData("MenuOption", 1, 0, "played 007_menu_option: clip 009_menu_option, volume 0.9")]
    [InlineData("BackClick BackClick", 1, 2, "the source's clip has this name: the source restarts it")]
    [InlineData("TitleMusic TitleMusic", 2, 2, "played Track_1: clip titlesong, volume 0.5")] // named unlike its clip: played anew each time
    [InlineData("SongLikeItsClip SongLikeItsClip", 1, 2, "the music source's clip has this name: the source restarts it")]
    [InlineData("MissingName", 0, 0, "no event has this name: the manager logs an error")]
    [InlineData("EffectsOnOff MenuOption", 0, 0, "the effects source is off: nothing plays")]
    [InlineData("EffectsOnOff ExplosionOnUiSource", 0, 0, "the effects source is off: the manager logs CLIP IS NULL")]
    [InlineData("ExplosionOnUiSource", 1, 0, "played explosion: clip explosion")]
    [InlineData("TitleMusic StopMusic", 1, 1, "music source stopped")]
    public void Each_button_calls_the_manager_and_the_journal_says_what_played_or_why_nothing_did(string presses, int plays, int sourcePlays, string lastLine)
    {
        // Order matters: EffectsOnOff must come first to silence the button after it.
        foreach (string button in presses.Split(' '))
        {
            Press(button);
        }

        Assert.Equal(plays, Journal.Plays);
        Assert.Contains(lastLine, Journal.Lines.Last(), StringComparison.Ordinal);
        // What reached the device: event plays, and the manager's own restarts of a source.
        Assert.Equal(sourcePlays, GameTestState.Device.Plays.Count);
        // Comparing two booleans also demands that the message is absent from the other rows. The
        // one below needs both buttons in that order; either alone must not log it.
        Assert.Equal(presses.Contains("MissingName", StringComparison.Ordinal), log.Contains(LogLevel.Error, "no_such_event was not found"));
        Assert.Equal(presses.Contains("EffectsOnOff ExplosionOnUiSource", StringComparison.Ordinal), log.Contains(LogLevel.Info, "CLIP IS NULL"));
    }

    [Fact]
    public void The_random_explosion_never_plays_the_same_clip_twice_running_and_draws_volume_and_pitch_in_its_ranges()
    {
        for (int i = 0; i < 8; i++)
        {
            Press("Explosion");
        }

        // Keeps the lines that record an explosion and captures clip, volume and pitch as groups 1
        // to 3.
        var played = Journal.Lines.Select(l => Regex.Match(l, @"played explosion: clip (\w+), volume ([\d.]+), pitch ([\d.]+)")).Where(m => m.Success).ToList();
        // Without this minimum, an empty list would let the loop and the range checks pass with
        // nothing compared.
        Assert.True(played.Count >= 5); // the journal keeps its last lines only
        for (int i = 1; i < played.Count; i++)
        {
            Assert.NotEqual(played[i - 1].Groups[1].Value, played[i].Groups[1].Value);
        }
        Assert.All(played, m => Assert.InRange(float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0.6f, 0.9f));
        Assert.All(played, m => Assert.InRange(float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), 0.85f, 1.15f));
        // The device counts all eight presses, including those whose lines the journal has
        // dropped.
        Assert.Equal(8, GameTestState.Device.OneShots.Count);
    }

    [Fact]
    public void A_delayed_click_is_noted_at_once_and_plays_half_a_second_of_game_time_later()
    {
        Press("DelayedBackClick");
        // The leading spaces fill the place of the time that a played line starts with, such as
        // "0.53 s  ".
        Assert.Equal("        waits 0.5 s of game time", Journal.Lines.Last());

        GameTestState.Host.Frames(28); // 0.47 s
        Assert.Equal(0, Journal.Plays);

        // Brings the total to 32 frames, about 0.53 s, just past the delay; the pattern below
        // accepts 0.50 to 0.59.
        GameTestState.Host.Frames(4);
        Assert.Equal(1, Journal.Plays);
        Assert.Matches(@"^0\.5\d s  played 009_back_button: clip 009_back_button, volume 1\.00, pitch 1\.00, one-shot$", Journal.Lines.Last());
    }

    [Fact]
    public void Leaving_the_page_stops_its_music_and_coming_back_finds_the_same_manager_and_its_journal()
    {
        // Kept from before leaving, so that the checks below can tell the same manager from a new
        // one.
        var manager = Manager;
        Press("TitleMusic");
        GameTestState.Host.Frame();
        Assert.True(manager.GetBackgroundMusicAudioSource().IsPlaying);

        Mirrorbeat.Game.Showcase.Gallery.ReturnToList();
        GameTestState.Host.Frames(2);
        Assert.Null(gallery.Showing);
        Assert.False(manager.GetBackgroundMusicAudioSource().IsPlaying);
        Assert.Same(manager, AdvancedSoundManager.Instance);

        // Open counts from one below the number SceneOf gives.
        gallery.Open(gallery.SceneOf(AudioEventsPage.Name) - 1);
        GameTestState.Host.Frames(2);
        Assert.Same(manager, AdvancedSoundManager.Instance);
        // Coming back must not add a second manager; destroyed objects are left out of the count.
        Assert.Single(SceneRuntime.Current.Objects, o => !o.IsDestroyed && o.GetComponent<AdvancedSoundManager>() is not null);
        Press("MenuOption");
        // TitleMusic before leaving and MenuOption after returning make two; a new journal would
        // show one.
        Assert.Equal(2, Journal.Calls);
        Assert.Equal(2, Journal.Plays);
        // Info lines are allowed; a warning or an error from leaving or returning fails the test.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
