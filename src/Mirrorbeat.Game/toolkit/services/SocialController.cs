using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;

namespace ZOQ;

/// <summary>
/// The front end for achievements and leaderboards. Each public operation asks the platform
/// report which platform this is, at every call (nothing is cached, so a test or a host may switch
/// it), and hands over to one of three variants: Android, iPhone, or every other platform (the
/// desktop and headless runs included). Only two variants reach the platform's social service,
/// both on Android: unlocking an achievement and posting a score. The others are stubs for a
/// game's own version to fill in; the variants for other platforms warn that the platform is not
/// supported where a caller might wait for an answer, and return false.
/// <para>
/// Hooks, in slot order (each as Android, iOS, unsupported platform): initialize, sign in, is
/// authenticated, increment achievement, unlock achievement, is achievement unlocked, post high
/// score, sign out. The object keeps no sign-in state and no record of pending reports: the
/// service's answers arrive whenever it calls back, and a failure is only logged.
/// </para>
/// </summary>
public class SocialController
{
    public const string SignInUnsupportedWarning = "Can't sign in - Not a supported Platform";
    public const string AuthenticateUnsupportedWarning = "Can't authenticate - Not a supported Platform";
    public const string IncrementUnsupportedWarning = "Can't increment achievement - Not a supported Platform";
    public const string IsUnlockedUnsupportedWarning = "Running isAchievementUnlocked on an unsupported Platform";
    public const string UnlockFailedMessage = "Achievement unlocking was unsuccesfull";
    public const string PostFailedMessage = "Posting High score was unsuccesfull";

    /// <summary>Progress, in percent, that a report of an unlocked achievement carries.</summary>
    public const double UnlockedProgress = 100.0;

    private static SocialController? instance;

    // The service's answers, made once: reports then allocate nothing of ours.
    private readonly Action<bool> onUnlockReported;
    private readonly Action<bool> onScoreReported;

    private SocialController()
    {
        onUnlockReported = OnUnlockReported;
        onScoreReported = OnScoreReported;
        switch (CurrentPlatform)
        {
            case PlatformClass.Android:
                InitializeSocialControllerAndroid();
                break;
            case PlatformClass.IPhone:
                InitializeSocialControlleriOS();
                break;
            default:
                InitializeSocialControllerUnsupportedPlatform();
                break;
        }
    }

    private enum PlatformClass
    {
        Android,
        IPhone,
        Unsupported,
    }

    /// <summary>The one controller, made on the first read.</summary>
    public static SocialController Instance => instance ??= new SocialController();

    private static PlatformClass CurrentPlatform => Application.Platform switch
    {
        RuntimePlatform.Android => PlatformClass.Android,
        RuntimePlatform.IPhonePlayer => PlatformClass.IPhone,
        _ => PlatformClass.Unsupported,
    };

    public bool SignIn() => CurrentPlatform switch
    {
        PlatformClass.Android => SignInAndroid(),
        PlatformClass.IPhone => SignIniOS(),
        _ => SignInUnsupportedPlatform(),
    };

    public bool IsAuthenticated() => CurrentPlatform switch
    {
        PlatformClass.Android => IsAuthenticatedAndroid(),
        PlatformClass.IPhone => IsAuthenticatediOS(),
        _ => isAuthenticatedUnsupportedPlatform(),
    };

    public void IncrementAchievement(string achievementId, int amount)
    {
        switch (CurrentPlatform)
        {
            case PlatformClass.Android:
                IncrementAchievementAndroid(achievementId, amount);
                break;
            case PlatformClass.IPhone:
                IncrementAchievementiOS(achievementId, amount);
                break;
            default:
                IncrementAchievementUnsupportedPlatform(achievementId, amount);
                break;
        }
    }

    public void UnlockAchievement(string achievementId)
    {
        switch (CurrentPlatform)
        {
            case PlatformClass.Android:
                UnlockAchievementAndroid(achievementId);
                break;
            case PlatformClass.IPhone:
                UnlockAchievementiOS(achievementId);
                break;
            default:
                UnlockAchievementUnsupportedPlatform(achievementId);
                break;
        }
    }

    public bool IsAchievementUnlocked(string achievementId) => CurrentPlatform switch
    {
        PlatformClass.Android => IsAchievementUnlockedAndroid(achievementId),
        PlatformClass.IPhone => IsAchievementUnlockediOS(achievementId),
        _ => IsAchievementUnlockedUnsupportedPlatform(achievementId),
    };

    /// <summary>Posts the score to the leaderboard every time: whether it beats an earlier one is the service's affair.</summary>
    public void PostHighScore(int potentialHighScore, string leaderboardId)
    {
        switch (CurrentPlatform)
        {
            case PlatformClass.Android:
                PostHighScoreAndroid(potentialHighScore, leaderboardId);
                break;
            case PlatformClass.IPhone:
                PostHighScoreiOS(potentialHighScore, leaderboardId);
                break;
            default:
                PostHighScoreUnsupportedPlatform(potentialHighScore, leaderboardId);
                break;
        }
    }

    public void SignOut()
    {
        switch (CurrentPlatform)
        {
            case PlatformClass.Android:
                SignOutAndroid();
                break;
            case PlatformClass.IPhone:
                SignOutiOS();
                break;
            default:
                SignOutUnsupportedPlatform();
                break;
        }
    }

    protected virtual void InitializeSocialControllerAndroid()
    {
    }

    protected virtual void InitializeSocialControlleriOS()
    {
    }

    protected virtual void InitializeSocialControllerUnsupportedPlatform()
    {
    }

    protected virtual bool SignInAndroid() => false;

    protected virtual bool SignIniOS() => false;

    protected virtual bool SignInUnsupportedPlatform()
    {
        Log.Warning(SignInUnsupportedWarning);
        return false;
    }

    protected virtual bool IsAuthenticatedAndroid() => false;

    protected virtual bool IsAuthenticatediOS() => false;

    // The small first letter is the name this slot has always had; games override it by it.
    protected virtual bool isAuthenticatedUnsupportedPlatform()
    {
        Log.Warning(AuthenticateUnsupportedWarning);
        return false;
    }

    protected virtual void IncrementAchievementAndroid(string achievementId, int amount)
    {
    }

    protected virtual void IncrementAchievementiOS(string achievementId, int amount)
    {
    }

    protected virtual void IncrementAchievementUnsupportedPlatform(string achievementId, int amount) => Log.Warning(IncrementUnsupportedWarning);

    /// <summary>Reports the achievement as fully done; the caller is not told how it went, a failure is only logged.</summary>
    protected virtual void UnlockAchievementAndroid(string achievementId) =>
        PlatformServices.Social.ReportProgress(achievementId, UnlockedProgress, onUnlockReported);

    protected virtual void UnlockAchievementiOS(string achievementId)
    {
    }

    protected virtual void UnlockAchievementUnsupportedPlatform(string achievementId)
    {
    }

    protected virtual bool IsAchievementUnlockedAndroid(string achievementId) => false;

    protected virtual bool IsAchievementUnlockediOS(string achievementId) => false;

    protected virtual bool IsAchievementUnlockedUnsupportedPlatform(string achievementId)
    {
        Log.Warning(IsUnlockedUnsupportedWarning);
        return false;
    }

    /// <summary>Reports the score as the service's 64-bit score; the caller is not told how it went, a failure is only logged.</summary>
    protected virtual void PostHighScoreAndroid(int potentialHighScore, string leaderboardId) =>
        PlatformServices.Social.ReportScore(potentialHighScore, leaderboardId, onScoreReported);

    protected virtual void PostHighScoreiOS(int potentialHighScore, string leaderboardId)
    {
    }

    protected virtual void PostHighScoreUnsupportedPlatform(int potentialHighScore, string leaderboardId)
    {
    }

    protected virtual void SignOutAndroid()
    {
    }

    protected virtual void SignOutiOS()
    {
    }

    protected virtual void SignOutUnsupportedPlatform()
    {
    }

    private static void OnUnlockReported(bool success)
    {
        if (!success)
        {
            Log.Info(UnlockFailedMessage);
        }
    }

    private static void OnScoreReported(bool success)
    {
        if (!success)
        {
            Log.Info(PostFailedMessage);
        }
    }

    /// <summary>Forgets the instance, as a fresh process has it.</summary>
    // A fresh process has none made yet; a host that runs several games in one process forgets it.
    static SocialController() => ClassState.Register(typeof(SocialController), () => instance = null, nameof(instance));
}
