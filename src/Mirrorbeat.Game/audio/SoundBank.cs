using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Game.Content.Audio;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Audio;

/// <summary>
/// The clips the sound manager is given. Made once per process (the song takes a moment to render),
/// or replaced by light silent stand-ins where only names and lengths matter (tests, benchmarks).
/// </summary>
public static class SoundBank
{
    [ProcessWide("the game's clips, rendered once (the song takes a moment) and shared by every scene")]
    private static SoundSet? current;

    [ProcessWide("the clips being rendered on a worker while the window opens, taken by the first use")]
    private static Task<SoundSet>? rendering;

    /// <summary>The game's clips: rendered on first use, or the ones <see cref="RenderInBackground"/> started, once they are done.</summary>
    public static SoundSet Current => current ??= Take();

    /// <summary>True once clips exist (rendered or stand-ins).</summary>
    public static bool IsLoaded => current is not null;

    public static void Use(SoundSet set)
    {
        rendering = null;
        current = set ?? throw new ArgumentNullException(nameof(set));
    }

    /// <summary>
    /// Starts <paramref name="render"/> (normally the effects and <see cref="SoundLibrary.PlanMusic"/>'s
    /// clips, then the songs mixed into them) on a worker, which hands the clips to the callback it is
    /// given as soon as they exist and may go on filling them in afterwards (the songs are mixed
    /// into clips made silent at their final lengths); the first use of <see cref="Current"/> waits
    /// only for the clips. A worker that fails before it hands them over leaves silent stand-ins.
    /// </summary>
    public static void RenderInBackground(Action<Action<SoundSet>> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (current is not null || rendering is not null)
        {
            return;
        }
        var made = new TaskCompletionSource<SoundSet>(TaskCreationOptions.RunContinuationsAsynchronously);
        rendering = made.Task;
        Task.Run(() =>
        {
            try
            {
                render(set => made.TrySetResult(set ?? throw new ArgumentNullException(nameof(set))));
                made.TrySetException(new InvalidOperationException("the worker handed over no clips"));
            }
            catch (Exception e)
            {
                // After the hand-over the clips are in use: what is missing stays silent.
                made.TrySetException(e);
            }
        });
    }

    private static SoundSet Take()
    {
        var task = rendering;
        rendering = null;
        if (task is null)
        {
            return SoundLibrary.CreateAll();
        }
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"The sounds could not be made ({e.GetType().Name}: {e.Message}); the game goes on without sound");
            return CreateStandIns();
        }
    }

    /// <summary>
    /// Silent clips under every name, each as long as the real one needs to be, at a sample rate so
    /// low that a two-minute song costs a few kilobytes.
    /// </summary>
    public static SoundSet CreateStandIns()
    {
        const int rate = 100;
        static AudioClip Silent(string name, float seconds) => new(name, new float[(int)(seconds * rate)], rate);
        var effects = new[]
        {
            Silent(SoundManager.EXPLOSION_2, 1.2f),
            Silent(SoundManager.EXPLOSION_3, 1.2f),
            Silent(SoundManager.MENU_OPTION_SELECTED, 0.2f),
            Silent(SoundManager.GENERIC_BUTTON_CLICK, 0.2f),
            Silent(SoundManager.BACK_BUTTON_CLICK, 0.2f),
            Silent(SoundManager.BUTTON_INVALID_CLICK, 0.2f),
            Silent(SoundManager.INGAME_BUTTON_CLICK, 0.2f),
            Silent(SoundManager.NEW_BEST, 0.9f),
        };
        var music = new[]
        {
            Silent(SoundManager.MAIN_MENU_BACKGROUND_MUSIC, 32f),
            Silent(SoundManager.IN_GAME_BACKGROUND_MUSIC, BeatChart.LoopSeconds),
            Silent(SoundManager.CALIBRATION_CLICKS, 8 * 2 * BeatChart.StepSeconds),
        };
        return new SoundSet(effects, music);
    }
}
