/*
 * Checks the title's score texts, saved best score, volume slider and panel steps through a loaded
 * scene whose preferences live in a WriteLog. The constructor puts that store in place before a
 * test calls Load, because saved values must be there when the scene starts. WriteLog hands its
 * calls on to a memory store and notes the key of each write, which tells a value written again
 * from one that merely stayed equal. A test that writes in its setup and then inspects the list
 * clears it in between.
 */
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The title's score texts, the stored best score and the volume slider.</summary>
public class TitleTests
{
    private readonly WriteLog store = new();

    public TitleTests()
    {
        GameTestState.Reset(seed: 8);
        PlayerPrefs.Use(store);
    }

    [Fact]
    public void A_fresh_store_and_process_show_best_and_previous_as_zero()
    {
        var controller = Load();

        Assert.Equal("best\n0.00", controller.bestScoreText.Value);
        Assert.Equal("previous\n0.00", controller.prevScoreText.Value);
        Assert.True(controller.bestScoreText.SceneObject.ActiveSelf);
        Assert.True(controller.prevScoreText.SceneObject.ActiveSelf);
        // Showing zero must not save zero: the key stays unwritten until a run earns a score.
        Assert.DoesNotContain(KQUIManager.BEST_SCORE_KEY, store.Writes);
    }

    /// <summary>
    /// The comparison is strict. A run of 12.51 beats 12.5 and is written, while a tie at 12.5, or
    /// zero against zero, leaves the stored value and the key untouched.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 9.25f, 12.5f, false)]
    [InlineData(12.5f, 12.5f, 12.5f, false)]
    [InlineData(12.5f, 12.51f, 12.51f, true)]
    [InlineData(0f, 0f, 0f, false)]
    public void A_run_rewrites_the_best_score_only_when_it_beats_it(float best, float run, float stored, bool written)
    {
        PlayerPrefs.SetFloat(KQUIManager.BEST_SCORE_KEY, best);
        // Drops the write made by the setup above, which would otherwise be taken for one by the
        // game.
        store.Writes.Clear();
        var controller = Load();
        Assert.Equal("best\n" + best.ToString("F2"), controller.bestScoreText.Value);
        controller.StartGame();
        // No frame runs between this line and the end of the run, so the run ends on exactly this
        // figure.
        controller.Score = run;

        controller.ShowGameOverUI();

        Assert.Equal(stored, PlayerPrefs.GetFloat(KQUIManager.BEST_SCORE_KEY));
        Assert.Equal(written, store.Writes.Contains(KQUIManager.BEST_SCORE_KEY));
        Assert.Equal("best\n" + stored.ToString("F2"), controller.bestScoreText.Value);
        Assert.Equal(run, KQUIManager.PreviousScore);
    }

    [Fact]
    public void The_slider_sets_both_sources_and_stores_the_volume_at_every_change()
    {
        var controller = Load();
        var sound = SoundManager.Instance!;
        store.Writes.Clear();

        // Each value differs from the one before, the first from the full volume of an empty
        // store, so four settings are four changes. The count below fails if a change is saved
        // late, saved twice or skipped at zero.
        foreach (float v in new[] { 0.8f, 0.35f, 0f, 0.6f })
        {
            controller.volumeSlider.Value = v;

            Assert.Equal(v, controller.GameVolume);
            Assert.Equal(v, sound.backgroundMusicSource.Volume);
            Assert.Equal(v, sound.uiAndOtherSource.Volume);
            Assert.Equal(v, PlayerPrefs.GetFloat(KQUIManager.VOLUME_KEY));
        }
        Assert.Equal(4, store.Writes.Count(k => k == KQUIManager.VOLUME_KEY));
    }

    [Fact]
    public void The_stored_volume_comes_back_on_the_slider_and_the_sources_at_the_next_start()
    {
        // Stored ahead of Load, since the scene takes the volume up as it starts.
        PlayerPrefs.SetFloat(KQUIManager.VOLUME_KEY, 0.25f);

        var controller = Load();

        Assert.Equal(0.25f, controller.GameVolume);
        Assert.Equal(0.25f, controller.volumeSlider.Value);
        Assert.Equal(0.25f, SoundManager.Instance!.backgroundMusicSource.Volume);
        Assert.Equal(0.25f, SoundManager.Instance.uiAndOtherSource.Volume);
    }

    [Fact]
    public void With_no_stored_volume_the_game_plays_at_full_volume()
    {
        var controller = Load();

        Assert.Equal(1, controller.GameVolume);
        Assert.Equal(1, controller.volumeSlider.Value);
        Assert.Equal(1, SoundManager.Instance!.backgroundMusicSource.Volume);
    }

    [Theory]
    [InlineData("ShowOptionsUI", "009_menu_option", "options", "title")]
    [InlineData("HideOptionsUI", "011_back_button", "title", "options")]
    [InlineData("ShowDonateUI", "009_menu_option", "donate", "options")]
    [InlineData("HideDonateUI", "011_back_button", "options", "donate")]
    [InlineData("ShowCreditsUI", "009_menu_option", "credits", "options")]
    [InlineData("HideCreditsUI", "011_back_button", "options", "credits")]
    public void Each_panel_step_clicks_and_swaps_one_panel_for_another(string step, string sound, string shown, string hidden)
    {
        var controller = Load();
        var panels = new Dictionary<string, Mirrorbeat.Engine.Scenes.SceneObject>
        {
            ["title"] = controller.mainMenuPanel,
            ["options"] = controller.optionsUI,
            ["donate"] = controller.donateUI,
            ["credits"] = controller.creditsUI,
        };
        // The scene's own starting state is wiped and only the panel to be hidden is switched on.
        // The last check then proves both that this one went off and that exactly one other came
        // on.
        foreach (var panel in panels.Values)
        {
            panel.SetActive(false);
        }
        panels[hidden].SetActive(true);
        // Sounds from loading are dropped here, because the check wants the click of this one step
        // and nothing else.
        GameTestState.Device.Plays.Clear();

        // Attribute arguments must be constants, so the methods are passed by name and looked up
        // here. The last arm takes any name not listed above it.
        Action press = step switch
        {
            "ShowOptionsUI" => controller.ShowOptionsUI,
            "HideOptionsUI" => controller.HideOptionsUI,
            "ShowDonateUI" => controller.ShowDonateUI,
            "HideDonateUI" => controller.HideDonateUI,
            "ShowCreditsUI" => controller.ShowCreditsUI,
            _ => controller.HideCreditsUI,
        };
        press();

        Assert.Equal(new[] { sound }, GameTestState.Device.Plays);
        Assert.Equal(new[] { shown }, panels.Where(p => p.Value.ActiveSelf).Select(p => p.Key));
    }

    /// <summary>A memory store that notes the key of every write, in order.</summary>
    private sealed class WriteLog : IPreferenceStore
    {
        /// <summary>
        /// Holds the values; the outer class adds nothing but the list of keys.
        /// </summary>
        private readonly MemoryPreferenceStore inner = new();

        public List<string> Writes { get; } = new();

        public bool TryGetInt(string key, out int value) => inner.TryGetInt(key, out value);

        public bool TryGetFloat(string key, out float value) => inner.TryGetFloat(key, out value);

        public bool TryGetString(string key, out string value) => inner.TryGetString(key, out value);

        /// <summary>
        /// The key is noted whatever the inner store answers and even if the value is unchanged, so
        /// Writes counts attempts, not differences.
        /// </summary>
        public bool SetInt(string key, int value)
        {
            Writes.Add(key);
            return inner.SetInt(key, value);
        }

        public bool SetFloat(string key, float value)
        {
            Writes.Add(key);
            return inner.SetFloat(key, value);
        }

        public bool SetString(string key, string value)
        {
            Writes.Add(key);
            return inner.SetString(key, value);
        }

        public bool HasKey(string key) => inner.HasKey(key);

        /// <summary>
        /// Deletes leave no trace in Writes, which holds only keys passed to the three setters.
        /// </summary>
        public void DeleteKey(string key) => inner.DeleteKey(key);

        public void DeleteAll() => inner.DeleteAll();

        public void Save() => inner.Save();
    }
}
