using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>Loads "GameScene" straight away (no splash) with light stand-in sounds.</summary>
internal static class GameSceneFixture
{
    public static KQUIManager Load(GameOptions? options = null)
    {
        GameEntry.RegisterScenes(options ?? new GameOptions());
        SceneManager.LoadImmediately(1);
        return KQUIManager.Instance!;
    }

    /// <summary>Runs <paramref name="n"/> frames of 1/60 s on the test's host.</summary>
    public static void Frames(int n) => GameTestState.Host.Frames(n);

    /// <summary>Moves the song clock as if the music had played to <paramref name="seconds"/>.</summary>
    public static void SeekSong(float seconds) => SoundManager.Instance!.backgroundMusicSource.Time = seconds;

    /// <summary>What a spike does to a runner: its death sequence, started the way its trigger hook starts it.</summary>
    public static void Kill(Player runner) => runner.StartCoroutine(runner.OnPlayerDeath());
}
