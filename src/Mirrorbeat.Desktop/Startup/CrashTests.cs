namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// The developer switch --crash-test: a deliberate error on the main thread, or on a worker
/// thread of its own, so the crash report and the exit code can be checked on the real game.
/// </summary>
internal static class CrashTests
{
    /// <summary>The thread the worker's error is thrown on, as its report names it.</summary>
    public const string WorkerName = "Mirrorbeat crash test";

    public static void Trigger(CrashTest test)
    {
        switch (test)
        {
            case CrashTest.Main:
                throw new InvalidOperationException("A deliberate error on the main thread (--crash-test main)");
            case CrashTest.Worker:
                var worker = new Thread(() => throw new InvalidOperationException("A deliberate error on a worker thread (--crash-test worker)"))
                {
                    IsBackground = true,
                    Name = WorkerName,
                };
                worker.Start();
                // The report ends the process from the worker; the main thread never goes on.
                worker.Join();
                break;
        }
    }
}
