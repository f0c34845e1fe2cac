using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The options panel's volume slider, pressed, dragged and stepped the way a player does it.</summary>
public class VolumeSliderTests
{
    private readonly ScriptedInput input;

    public VolumeSliderTests()
    {
        GameTestState.Reset(seed: 5);
        input = ScriptedInput.Install();
    }

    private KQUIManager OpenOptions(float stored)
    {
        PlayerPrefs.SetFloat(KQUIManager.VOLUME_KEY, stored);
        var controller = Load();
        controller.ShowOptionsUI();
        Frames(1);
        return controller;
    }

    /// <summary>The point at <paramref name="fraction"/> of the slider's width, <paramref name="dy"/> pixels below its middle.</summary>
    private static Vector2 On(Slider slider, float fraction, float dy = 0)
    {
        var rect = Canvas.ScreenRectOf(slider.SceneObject)!.Value;
        return new Vector2(rect.X + fraction * rect.Width, rect.Y + rect.Height / 2 + dy);
    }

    [Theory]
    // At the default volume the whole bar is filled: a press lands on the fill.
    [InlineData(1f, 0.5f, 0f, 0.25f, 0.5f, 0.25f)]
    // On the handle at the right end, past the track; dragged back over the fill.
    [InlineData(1f, 1.03f, 0f, 0.6f, 1f, 0.6f)]
    // On the bare track to the right of the fill, dragged past the left end.
    [InlineData(0.3f, 0.8f, 0f, -0.2f, 0.8f, 0f)]
    // On the fill, left of the handle, dragged past the right end.
    [InlineData(0.3f, 0.1f, 0f, 1.4f, 0.1f, 1f)]
    // On the part of the handle that stands above the track.
    [InlineData(0.5f, 0.5f, -15f, 0.9f, 0.5f, 0.9f)]
    // Beyond the handle: nothing is pressed, so a drag moves nothing.
    [InlineData(0.5f, 1.2f, 0f, 0.1f, 0.5f, 0.5f)]
    public void A_press_and_a_drag_anywhere_on_the_slider_set_the_volume_from_the_pointer(
        float stored, float pressAt, float pressDy, float dragTo, float afterPress, float afterDrag)
    {
        var controller = OpenOptions(stored);
        var slider = controller.volumeSlider;

        input.Press(On(slider, pressAt, pressDy));
        Frames(1);
        Assert.Equal(afterPress, slider.Value, 3);
        input.MoveTo(On(slider, dragTo, pressDy));
        Frames(1);
        input.Release();
        Frames(1);

        Assert.Equal(afterDrag, slider.Value, 3);
        Assert.Equal(afterDrag, controller.GameVolume, 3);
        Assert.Equal(afterDrag, SoundManager.Instance!.backgroundMusicSource.Volume, 3);
        Assert.Equal(afterDrag, PlayerPrefs.GetFloat(KQUIManager.VOLUME_KEY), 3);
    }

    [Theory]
    [InlineData(0.5f, new[] { KeyCode.RightArrow }, 0.55f)]
    [InlineData(0.5f, new[] { KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow }, 0.35f)]
    [InlineData(1f, new[] { KeyCode.RightArrow }, 1f)]
    [InlineData(0.02f, new[] { KeyCode.LeftArrow }, 0f)]
    [InlineData(1f, new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.LeftArrow }, 0.95f)]
    public void Left_and_right_step_the_volume_by_a_twentieth_while_the_options_are_open(float stored, KeyCode[] keys, float expected)
    {
        var controller = OpenOptions(stored);

        foreach (var key in keys)
        {
            input.Tap(key);
            Frames(2);
        }

        Assert.Equal(expected, controller.volumeSlider.Value, 4);
        Assert.Equal(expected, PlayerPrefs.GetFloat(KQUIManager.VOLUME_KEY), 4);
    }

    [Theory]
    [InlineData("title")]
    [InlineData("credits")]
    [InlineData("donate")]
    public void The_arrows_leave_the_volume_alone_on_the_other_screens(string screen)
    {
        PlayerPrefs.SetFloat(KQUIManager.VOLUME_KEY, 0.5f);
        var controller = Load();
        if (screen != "title")
        {
            controller.ShowOptionsUI();
            if (screen == "credits")
            {
                controller.ShowCreditsUI();
            }
            else
            {
                controller.ShowDonateUI();
            }
        }
        Frames(1);

        input.Tap(KeyCode.RightArrow);
        Frames(1);
        input.Tap(KeyCode.LeftArrow);
        Frames(1);
        input.Tap(KeyCode.LeftArrow);
        Frames(1);

        Assert.Equal(0.5f, controller.volumeSlider.Value);
    }
}
