using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Desktop.Imaging;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Hosting;
using Mirrorbeat.Game.Showcase;

namespace Mirrorbeat.Desktop;

/// <summary>Reads the command line and hands the game to the window or the headless host.</summary>
internal static class Program
{
    /// <summary>Exit code for a command line we could not understand.</summary>
    public const int UsageError = 2;

    private static int Main(string[] args)
    {
        // Before anything else: a Ctrl+C or a closed terminal from here on ends the run politely.
        HostSetup.CatchInterrupt();
        var parsed = CommandLineParser.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine("mirrorbeat: " + parsed.Error);
            Console.Error.WriteLine(CommandLineParser.Usage);
            return UsageError;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLineParser.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine(AppVersion.Title);
            return 0;
        }
        if (options.WriteIconsDirectory is not null)
        {
            return IconFiles.WriteAll(options.WriteIconsDirectory, Console.Out, Console.Error);
        }
        if (options.ListGalleryPages)
        {
            foreach (var page in GalleryPages.All)
            {
                Console.Out.WriteLine(page.Name);
            }
            return 0;
        }
        if (options.GalleryPage is not null && GalleryPages.Find(options.GalleryPage) is null)
        {
            Console.Error.WriteLine($"mirrorbeat: there is no gallery page named '{options.GalleryPage}'; --gallery --list prints their names");
            return UsageError;
        }
        if (options.ExportAudioDirectory is not null)
        {
            Log.AddSink(new TextWriterLogSink(Console.Error));
            return AudioExport.Run(options.ExportAudioDirectory, Console.Out);
        }
        // A song that cannot be played is refused before anything runs, as a bad script is.
        if (!TrackOpening.TryOpen(options, AppPaths.FromEnvironment(), out string? trackProblem))
        {
            Console.Error.WriteLine("mirrorbeat: " + trackProblem);
            return UsageError;
        }
        // A script with a malformed line, or a recording that cannot be written, is refused before anything runs.
        if (!InputFiles.TryOpen(options, string.Join(' ', args), out var inputs, out string? problem))
        {
            Console.Error.WriteLine("mirrorbeat: " + problem);
            return UsageError;
        }
        // A recorded run plays only against the song it was run on.
        // A run of a day's track is laid on that day's layout of the built-in song, as the replay driver lays it.
        if (inputs.Replay is { } recorded
            && recorded.OtherTrackThan(options.Track ?? DailyTrack.Resolve(recorded.Track, RunReplay.BuiltInTrack) ?? Track.BuiltIn) is { } otherSong)
        {
            Console.Error.WriteLine($"mirrorbeat: {options.ReplayPath}: {otherSong}");
            inputs.Dispose();
            return UsageError;
        }
        using (inputs)
        {
            int code = options.Headless ? HeadlessMode.Run(options, inputs, Console.Out) : WindowHost.Run(options, inputs);
            // A recording that could not be written is one line and a failed exit; the run's own files are as it left them.
            if (inputs.FinishRecording() is { } failure)
            {
                Console.Error.WriteLine("mirrorbeat: " + failure);
                return code == 0 ? 1 : code;
            }
            return code;
        }
    }
}
