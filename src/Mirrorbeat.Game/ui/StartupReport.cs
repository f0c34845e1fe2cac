using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.UI;

/// <summary>How the start-up went, for the figures of a run summary: the splash's catalogue check, its length and the date check.</summary>
public static class StartupReport
{
    /// <summary>What the splash's catalogue check answered; false until a splash has asked.</summary>
    public static bool StoreHasDonation { get; set; }

    /// <summary>Game time at which "GameScene" was first loaded; negative until then.</summary>
    public static float SplashSeconds { get; set; } = -1;

    /// <summary>The date check's outcome: "new_day", "same_day", "unsuccessful", or "none" while none has finished.</summary>
    public static string DateCheck { get; set; } = NoDateCheck;

    /// <summary>The stored day number once the date check had finished; negative while none has.</summary>
    public static int PreviousDay { get; set; } = -1;

    /// <summary>The day number the date check's answer gave, the day the daily track is laid from; negative without one.</summary>
    public static int Today { get; set; } = -1;

    public const string NoDateCheck = "none";

    static StartupReport() => ClassState.Register(
        typeof(StartupReport),
        () =>
        {
            StoreHasDonation = false;
            SplashSeconds = -1;
            DateCheck = NoDateCheck;
            PreviousDay = -1;
            Today = -1;
        },
        nameof(StoreHasDonation),
        nameof(SplashSeconds),
        nameof(DateCheck),
        nameof(PreviousDay),
        nameof(Today));
}
