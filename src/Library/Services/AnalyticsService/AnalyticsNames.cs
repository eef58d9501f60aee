/*
 * Holds the texts for event names, parameter keys and parameter values, so that senders and back
 * ends compare equal strings. GameAnalyticsService matches the level names, keys and reasons
 * exactly and by case, so editing a text here changes what is recorded.
 */
namespace Quillfen.Services;

public static class AnalyticsEvents
{
    /// <summary>
    /// GameAnalyticsService drops events by the prefix "SESSION"; a session name without it would
    /// arrive there as a design event.
    /// </summary>
    public const string SessionStart = "SESSION_START";
    public const string SessionEnd = "SESSION_END";
    public const string LaunchFirstTime = "LAUNCH_FIRST_TIME";
}

public static class AnalyticsParameters
{
    public const string InstallYear = "InstallYear";
    /// <summary>
    /// Carries the day of the year, not a full date: 1 February is sent as 32, beside InstallYear.
    /// </summary>
    public const string InstallDate = "InstallDate";
    public const string DaysAfterInstall = "DaysAfterInstall";
    public const string AdjustAttribution = "Attribution";
    public const string RemoteConfig = "RemoteConfig";
}

// The game's level-analytics vocabulary: the level-analytics module sends these and the second back end reads them.

public static class CoreGenericAnalyticsParameters
{
    public const string LevelsCompleted = "LevelsCompleted";
    public const string CyclesCompleted = "CyclesCompleted";
}

public static class CoreAnalyticsEventsGameplay
{
    public const string LEVEL_STARTED = "Level_started";
    public const string LEVEL_COMPLETED = "Level_completed";
    public const string BOOSTER_USED = "Booster_used";
    public const string CYCLE_COMPLETED = "Cycle_completed";
}

public static class CoreAnalyticsParameters
{
    public const string LEVEL = "level";
    public const string REASON = "reason";
    public const string PLACEMENT = "placement";
    public const string BOOSTERS_USED = "boosters_used";
    public const string LIKED = "liked";
    public const string BOOSTER = "booster";
    public const string CYCLE = "cycle";
}

public static class CoreAnalyticsReasons
{
    /// <summary>
    /// In GameAnalyticsService a completion with this reason or QUIT records nothing; WIN and LOST
    /// do.
    /// </summary>
    public const string RETRY = "retry";
    public const string WIN = "win";
    public const string QUIT = "quit";
    public const string LOST = "lost";
}

public static class CoreAnalyticsFatality
{
    public const string START = "Fatality:Start:level_";
    public const string SHOWN = "Fatality:Shown:level_";
    public const string END = "Fatality:Finish:level_";
}
