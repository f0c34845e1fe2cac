using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Makes every sound of the game in code, once at start-up. The effects list starts with the two
/// explosions because the sound manager picks its random explosion from entries 0 and 1.
/// </summary>
public static class SoundLibrary
{
    public const string TitleSong = "titlesong";
    public const string Song = "song";
    public const string Calibration = "calibration";
    public const string MenuOption = "009_menu_option";
    public const string GenericButton = "010_generic_button";
    public const string BackButton = "011_back_button";
    public const string InvalidClick = "009_back_button";
    public const string InGameClick = "010a_button_click";
    public const string NewBest = "new_best";
    public const string Explosion2 = "explosion2";
    public const string Explosion3 = "explosion3";

    private const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>The effect clips: "explosion2", "explosion3", then the interface sounds.</summary>
    public static IReadOnlyList<AudioClip> CreateEffects()
    {
        var makers = new (string Name, Func<int, float[]> Make)[]
        {
            (Explosion2, ExplosionSounds.Boom),
            (Explosion3, ExplosionSounds.Blast),
            (MenuOption, UiSounds.MenuOption),
            (GenericButton, UiSounds.GenericButton),
            (BackButton, UiSounds.BackButton),
            (InvalidClick, UiSounds.InvalidClick),
            (InGameClick, UiSounds.InGameClick),
            (NewBest, UiSounds.NewBest),
        };
        var clips = new AudioClip[makers.Length];
        Parallel.For(0, makers.Length, i => clips[i] = new AudioClip(makers[i].Name, makers[i].Make(Rate), Rate));
        return clips;
    }

    /// <summary>
    /// The music clips: "titlesong", "song" and the calibration card's click track "calibration",
    /// kept as 16-bit samples (what a WAV export holds too): the songs are most of the game's
    /// memory. The two songs are mixed one after the other in one set of buffers, each on every
    /// core, and the float mix is let go once both are converted: mixed side by side, each with
    /// its own, start-up held 20 MB more for a few milliseconds less.
    /// </summary>
    public static IReadOnlyList<AudioClip> CreateMusic()
    {
        var buffers = new MixBuffers();
        short[] song = SongComposer.Render(Rate, buffers);
        short[] title = TitleLoopComposer.Render(Rate, buffers);
        return new[]
        {
            new AudioClip(TitleSong, title, Rate),
            new AudioClip(Song, song, Rate),
            new AudioClip(Calibration, AudioClip.ToPcm16(CalibrationClicks.Render(Rate)), Rate),
        };
    }

    /// <summary>Everything at once, the music and the effects rendered side by side.</summary>
    public static SoundSet CreateAll()
    {
        IReadOnlyList<AudioClip>? effects = null, music = null;
        Parallel.Invoke(() => music = CreateMusic(), () => effects = CreateEffects());
        return new SoundSet(effects!, music!);
    }
}
