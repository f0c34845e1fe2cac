/*
 * Checks that a new best score is written to the file as soon as the run ends, and that the title
 * carries a notice when nothing will be saved. The first test seeds a file, plays past the seeded
 * score and reads the file again through a separate store; the others look for the notice object
 * in the loaded scene.
 */
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>What reaches the preference file, and when; and the title's word when nothing will.</summary>
public sealed class StoredScoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-score-" + Guid.NewGuid().ToString("N"));
    private readonly string path;

    public StoredScoreTests()
    {
        GameTestState.Reset(seed: 3);
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "prefs.json");
    }

    public void Dispose()
    {
        // PlayerPrefs is static and would otherwise still point at the file store when the folder
        // goes, and carry it into the next test.
        PlayerPrefs.Use(new MemoryPreferenceStore());
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_new_best_is_on_disk_while_the_game_over_panel_shows()
    {
        var seeded = new FilePreferenceStore(path);
        // A low best, which the 45 frames of running below, about 0.75 s, are enough to beat.
        seeded.SetFloat(KQUIManager.BEST_SCORE_KEY, 0.5f);
        seeded.Save();
        PlayerPrefs.Use(new FilePreferenceStore(path));
        var controller = Load();
        controller.StartGame();
        Frames(45);
        Kill(controller.topPlayer);
        while (!controller.GameOverShown)
        {
            Frames(1);
        }

        // No scene change and no exit follow: a kill now must not cost the score.
        Assert.True(new FilePreferenceStore(path).TryGetFloat(KQUIManager.BEST_SCORE_KEY, out float onDisk));
        // The value came through a fresh store, so it was read from the file and not from the
        // memory of the store in use.
        Assert.Equal(controller.Score, onDisk);
        Assert.True(onDisk > 0.5f);
    }

    [Fact]
    public void A_run_that_saves_nothing_says_so_on_the_title_only()
    {
        var controller = Load(new GameOptions { StorageNotice = "Mirrorbeat is open elsewhere: scores and settings of this one are not saved" });

        var notice = SceneObject.Find("StorageNotice");
        Assert.NotNull(notice);
        Assert.Equal("Mirrorbeat is open elsewhere: scores and settings of this one are not saved", notice!.GetComponent<Text>()!.Value);
        // As a child of the title panel the notice disappears with it when a run starts, which the
        // last check sees through ActiveInHierarchy.
        Assert.Same(controller.mainMenuPanel.Transform, notice.Transform.Parent);
        Assert.True(notice.ActiveInHierarchy);

        controller.StartGame();
        Assert.False(notice.ActiveInHierarchy);
    }

    [Fact]
    public void A_run_that_saves_has_no_notice()
    {
        Load();

        Assert.Null(SceneObject.Find("StorageNotice"));
    }
}
