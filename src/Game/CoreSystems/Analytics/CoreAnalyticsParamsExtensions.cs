using VuvIrer.CoreSystems;

namespace Game.Services;

public static class CoreAnalyticsParamsExtensions
{
    /// <summary>The analytics "reason" text of a level end; a value outside the enumeration throws.</summary>
    public static string ToReasonParam(this LevelEndReason endReason) => endReason switch
    {
        LevelEndReason.Win => Quillfen.Services.CoreAnalyticsReasons.WIN,
        LevelEndReason.Quit => Quillfen.Services.CoreAnalyticsReasons.QUIT,
        LevelEndReason.Lose => Quillfen.Services.CoreAnalyticsReasons.LOST,
        LevelEndReason.Retry => Quillfen.Services.CoreAnalyticsReasons.RETRY,
        _ => throw new ArgumentOutOfRangeException(nameof(endReason), endReason, "Invalid level result for analytics reason."),
    };
}
