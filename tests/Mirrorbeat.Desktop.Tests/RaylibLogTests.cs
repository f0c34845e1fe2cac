/*
 * Checks the pure decisions taken from Raylib's log and the audio device's rate: which messages
 * are fatal, which rate a text names, and which rate the stream opens at. Each is a table of
 * inputs and results with no window or device involved.
 */
using Mirrorbeat.Desktop.Audio;
using Mirrorbeat.Desktop.Platform;

namespace Mirrorbeat.Desktop.Tests;

public sealed class RaylibLogTests
{
    /// <summary>
    /// The word "Failed" does not decide it: the window icon's error has it and is harmless, while
    /// "No GLXFBConfigs returned" lacks it and is fatal.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: The DISPLAY environment variable is missing", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: No GLXFBConfigs returned", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to set the window icon", false)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false)]
    [InlineData("DISPLAY: Device initialized successfully", false)]
    [InlineData("GL: OpenGL device information:", false)]
    public void Only_errors_that_leave_no_window_or_context_end_the_process(string message, bool fatal)
    {
        Assert.Equal(fatal, RaylibLog.IsFatalWindowError(message));
    }

    /// <summary>
    /// The number after the arrow counts, so "0 -&gt; 44100" gives 44100. With nothing after the
    /// arrow the left number is not used instead; that and unreadable text give 0.
    /// </summary>
    [Theory]
    [InlineData("48000 -> 48000", 48000)]
    [InlineData("0 -> 44100", 44100)]
    [InlineData("  96000 ", 96000)]
    [InlineData("48000 -> ", 0)]
    [InlineData("fast", 0)]
    public void The_device_rate_is_read_from_what_the_audio_library_says_it_got(string rates, int expected)
    {
        Assert.Equal(expected, RaylibLog.DeviceRate(rates));
    }

    /// <summary>
    /// A rate of 0, which DeviceRate gives for unknown, falls back to 44100, and so does one far
    /// too high such as 4,000,000.
    /// </summary>
    [Theory]
    [InlineData(48000, 48000)]
    [InlineData(44100, 44100)]
    [InlineData(0, 44100)]
    [InlineData(4_000_000, 44100)]
    public void The_stream_opens_at_the_device_rate_when_the_mixer_can_take_it(int deviceRate, int streamRate)
    {
        Assert.Equal(streamRate, RaylibAudioDevice.StreamRate(deviceRate));
    }
}
