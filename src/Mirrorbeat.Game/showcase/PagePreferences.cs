using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// A page's own preference store, fresh each time the page opens: whatever a page's components
/// store (options, score tables, a start-up script's first launch and day) stays with the page,
/// and the player's own file never hears of it. What the player's store had waiting is saved
/// before the page's store takes its place, and the player's store comes back when the page goes.
/// </summary>
internal sealed class PagePreferences : Component
{
    private readonly MemoryPreferenceStore pageStore = new();
    private IPreferenceStore playerStore = null!;

    /// <summary>
    /// Puts a fresh store in place at once, before the page is built (a page's builder may read
    /// it). The first object of the page's scene, so a load destroys it last and the page's own
    /// hooks that write on their way out still write into the page's store.
    /// </summary>
    public static void Install()
    {
        var keeper = new SceneObject("PagePreferences").AddComponent<PagePreferences>();
        keeper.playerStore = PlayerPrefs.Store;
        if (keeper.playerStore.HasUnsavedChanges)
        {
            keeper.playerStore.Save();
        }
        PlayerPrefs.Use(keeper.pageStore);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(PlayerPrefs.Store, pageStore))
        {
            PlayerPrefs.Use(playerStore);
        }
    }
}
