/*
 * Identifies each event by number: EventPool files subscriptions under these values and looks them
 * up again by the event's Cmd when dispatching.
 */
namespace Norva.Runtime;

/// <summary>The framework's numbered events. The values are shared with the scripts; never renumber them.</summary>
public enum EventCmd
{
    /// <summary>
    /// EventParams.Clear resets to this value, so a cleared event no longer reaches its former
    /// command's subscribers.
    /// </summary>
    None = 0,
    FlowPermit = 1,
    FlowUnPermit = 2,
    ProcedureTransitionEnterOver = 3,
    ProcedureTransitionExitOver = 4,
    TextLocalizingRefresh = 5,
    LoadProgress = 6,
    HotfixSkip = 7,
    HotfixReady = 8,
    HotfixProgress = 9,
    HotfixAllOver = 10,
    HotfixError = 11,
    AppDownload = 12,
    GameServiceInitialized = 13,
    GDPROver = 14,
    ScreenOrientationChanged = 15,
    UIFadeIn = 16,
    UIFadeOut = 17,
    UIFadeStop = 18,
    Character = 19,
    LifeCycle = 20,
    DamageTaken = 21,
    HealthChange = 22,
    StateChange = 23,
    DownloadProgress = 24,
    DownloadAllOver = 25,
    DownloadNetError = 26,
    DownloadFileError = 27,
}
