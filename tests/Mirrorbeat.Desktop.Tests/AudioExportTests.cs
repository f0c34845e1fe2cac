/*
 * Runs AudioExport.Run on folders under the system's temp path and checks its return value, the
 * files it leaves and the errors it logs. xUnit makes a new instance for each test, so the
 * constructor gives each one an empty folder and a log without sinks, and Dispose clears both
 * again afterwards.
 */
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>--export-audio: every generated clip on disk as a WAV file.</summary>
public sealed class AudioExportTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-export-" + Guid.NewGuid().ToString("N"));

    public AudioExportTests()
    {
        // The sinks belong to the static Log, so one left by another test would otherwise stay
        // attached here.
        Log.ClearSinks();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        Log.ClearSinks();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Export_writes_every_generated_clip_as_a_wav_that_reads_back()
    {
        string target = Path.Combine(folder, "sounds");
        var output = new StringWriter();

        Assert.Equal(0, AudioExport.Run(target, output));

        string[] expected = ["song", "titlesong", "calibration", "explosion2", "explosion3", "009_menu_option", "010_generic_button", "011_back_button", "009_back_button", "010a_button_click", "new_best"];
        // Both sides are sorted because GetFiles promises no order. The sets must match exactly,
        // so a clip added to the export has to be added to this list too.
        Assert.Equal(expected.Order(), Directory.GetFiles(target).Select(Path.GetFileNameWithoutExtension).Order());
        var song = WavFile.Decode("song", File.ReadAllBytes(Path.Combine(target, "song.wav")));
        Assert.True(song.Length >= 121.36f, $"song lasts {song.Length} s");
    }

    [Fact]
    public void A_link_planted_under_a_clips_name_is_replaced_not_written_through()
    {
        string target = Path.Combine(folder, "sounds");
        Directory.CreateDirectory(target);
        string victim = Path.Combine(folder, "victim");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(Path.Combine(target, "song.wav"), victim);
        // This link's target does not exist: writing through it would create "nowhere", which the
        // check below looks for.
        File.CreateSymbolicLink(Path.Combine(target, "explosion2.wav"), Path.Combine(folder, "nowhere"));

        Assert.Equal(0, AudioExport.Run(target, TextWriter.Null));

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(folder, "nowhere")));
        // LinkTarget is null only when the path is no longer a link.
        Assert.Null(new FileInfo(Path.Combine(target, "song.wav")).LinkTarget);
        Assert.True(WavFile.Decode("song", File.ReadAllBytes(Path.Combine(target, "song.wav"))).Length > 100);
        Assert.DoesNotContain(Directory.GetFiles(target), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Export_into_a_path_that_is_a_file_fails_with_a_logged_error()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        // A file already holds this name, so no folder can be made there.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "x");

        Assert.Equal(1, AudioExport.Run(blocker, TextWriter.Null));
        Assert.Equal(1, sink.Count(LogLevel.Error));
    }
}
