/*
 * Drives Engine.SetHostPaused and checks which components get OnApplicationFocus, in what order,
 * and what a listener's own reaction leaves behind. Pausing the host arrives at the hook as False
 * and resuming as True. Make builds the listeners, which all write to one list, so a single
 * comparison covers both who heard and the order.
 */
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Scenes;

/// <summary>The window's focus reaches the components that listen, between frames, as the host notices it.</summary>
public class FocusHookTests
{
    private readonly List<string> heard = new();

    public FocusHookTests() => Engine.ResetForTests();

    /// <summary>
    /// Components start out added to an active object; the enabled and active flags are applied
    /// afterwards, so each can exclude the listener on its own.
    /// </summary>
    private Listener Make(string name, bool active = true, bool enabled = true)
    {
        var obj = new SceneObject(name);
        var listener = obj.AddComponent<Listener>();
        listener.Heard = heard;
        listener.Enabled = enabled;
        obj.SetActive(active);
        return listener;
    }

    [Fact]
    public void Losing_and_regaining_the_focus_reaches_every_active_enabled_listener_once_each_time()
    {
        Make("a");
        Make("off", active: false);
        Make("disabled", enabled: false);
        Make("b");
        Engine.Frame(Time.DefaultFrameSeconds);

        Engine.SetHostPaused(true);
        Engine.SetHostPaused(true); // no change: nothing heard
        // A frame run while paused must not repeat the notice.
        Engine.Frame(Time.DefaultFrameSeconds);
        Engine.SetHostPaused(false);

        Assert.Equal(new[] { "a:False", "b:False", "a:True", "b:True" }, heard);
    }

    [Fact]
    public void A_listener_that_pauses_its_music_on_the_loss_keeps_it_paused_after_the_return()
    {
        var device = new SilentAudioDevice();
        AudioDevice.Current = device;
        var listener = Make("player");
        var music = listener.SceneObject.AddComponent<AudioSource>();
        music.Clip = new AudioClip("song", new float[3000], 100);
        music.Play();
        listener.Music = music;
        Engine.Frame(Time.DefaultFrameSeconds);

        Engine.SetHostPaused(true);
        Engine.Frame(Time.DefaultFrameSeconds);
        Engine.SetHostPaused(false);
        // Read after the return but before any further frame, so even one frame of resumed
        // playback would change it.
        float held = music.Time;
        for (int i = 0; i < 30; i++)
        {
            Engine.Frame(Time.DefaultFrameSeconds);
        }

        Assert.True(music.IsPaused);
        Assert.Equal(held, music.Time);
    }

    private sealed class Listener : Component
    {
        public List<string> Heard { get; set; } = new();

        public AudioSource? Music { get; set; }

        protected override void OnApplicationFocus(bool hasFocus)
        {
            Heard.Add(Name + ":" + hasFocus);
            if (!hasFocus)
            {
                // Pauses on the loss only and has no code to resume, so music playing after the
                // return could only have been restarted by the engine. Music is null in the test
                // that just records notices.
                Music?.Pause();
            }
        }
    }
}
