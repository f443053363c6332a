/*
 * Fixes the vocabulary of the framework's analytics: the event names, the property keys, and a
 * table of which keys an event carries and what kind of value each key takes. The private Event
 * method builds one CatalogueEntry per row, and Catalogue indexes the rows by event name when the
 * class is initialised. IsOfKind is the matching test for a single value: look up the event, find
 * the kind of a key, then ask whether the value fits. The data is fixed after initialisation, and
 * nothing here sends an event.
 */
namespace Norva.Runtime;

/// <summary>Every analytics event the framework sends, with its keys and how each value is sent.
/// Events the scripts send are theirs.</summary>
public static class TGAEvents
{
    /// <summary>
    /// The text, not the constant's name, identifies the event, and the catalogue compares it
    /// ordinally, so a change of case makes another event. Constants are copied into calling
    /// assemblies at compile time, so a changed value needs those callers rebuilt too.
    /// </summary>
    public const string HotfixLauncher = "hotfix_launcher";
    public const string HotfixIncreaser = "hotfix_increaser";
    public const string DownloadLauncher = "norva_download_launcher";
    public const string Download = "norva_download";
    public const string FeedbackShow = "feedback_show";
    public const string FeedbackClick = "feedback_click";
    public const string FeedbackClose = "feedback_close";
    public const string RatingShow = "rating_show";
    public const string RatingClose = "rating_close";
    public const string RatingClick = "rating_click";
    public const string GDPROpen = "gdpr_open";
    public const string GDPRStartGame = "gdpr_startgame";
    public const string DecodeFromBase64Error = "DecodeFromBase64Error";
    public const string PostNotifyShow = "post_notify_show";
    public const string PostNotifyClick = "post_notify_click";
    public const string MaxInit = "max_init";
    public const string AdRequestFailed = "norva_ad_request_failed";
    public const string AdRequest = "ad_request";
    public const string AdFill = "ad_fill";
    public const string AdReadyShow = "ad_ready_show";
    public const string AdShowResult = "ad_show_result";
    public const string AdClick = "ad_click";
    public const string AdHidden = "norva_ad_hidden";
    public const string MaxIlrd = "max_ilrd";
    public const string AdImpression = "ad_impression";

    /// <summary>Property keys, and the answers of the notification-permission request.</summary>
    public static class Keys
    {
        public const string HotfixStep = "hotfix_step";
        public const string HotfixDesc = "hotfix_desc";
        public const string DownloadStep = "norva_download_step";
        public const string DownloadDesc = "norva_download_desc";
        public const string DownloadRetryCount = "norva_download_retrycount";
        public const string FeedbackLocation = "feedback_location";
        public const string FeedbackResult = "feedback_result";
        public const string StarNumber = "star_number";
        public const string Content = "content";
        public const string DebugInfo = "debugInfo";
        public const string Operation = "operation";
        public const string Success = "success";
        public const string AdFormat = "ad_format";
        public const string AdRequestReason = "adrequestreason";
        public const string AdResult = "ad_result";
        public const string AdErrorCode = "ad_errorcode";
        public const string CanGetReward = "norva_can_get_reward";
        /// <summary>
        /// Separate from AdFormat: the rows list ad_format as text, but norva_ad_format, which
        /// AdHidden carries, as an integer.
        /// </summary>
        public const string NorvaAdFormat = "norva_ad_format";
        public const string AdUnitId = "adunit_id";
        /// <summary>
        /// Listed as text in the MaxIlrd row, while Value in the same row is a number, so one boxed
        /// object cannot satisfy both.
        /// </summary>
        public const string PublisherRevenue = "publisher_revenue";
        public const string AFRevenue = "af_revenue";
        public const string NetworkName = "network_name";
        public const string NetworkPlacement = "network_placement";
        public const string CreativeIdentifier = "creativeIdentifier";
        public const string Country = "country";
        public const string NetworkPlacementId = "network_placement_id";
        public const string Value = "value";
        public const string Currency = "currency";
        public const string AdPlatform = "ad_platform";
        public const string AdSource = "ad_source";
        public const string AdUnitName = "ad_unit_name";
        public const string Debug = "Debug";

        /// <summary>
        /// Granted and the two after it are property values, not keys, so no catalogue row lists
        /// them as keys.
        /// </summary>
        public const string Granted = "granted";
        public const string Denied = "denied";
        public const string DeniedAndDontAskAgain = "denied_and_dont_ask_again";
    }

    /// <summary>One event of the catalogue: its keys and whether the scripts' own entries join them.</summary>
    public sealed record CatalogueEntry(string Name, IReadOnlyDictionary<string, TGAValueKind> Keys, bool TakesCustom = false);

    /// <summary>
    /// The custom flag comes before the params list, so a row with keys must spell it out even when
    /// it is false; a row with neither, such as RatingShow, gets an empty key map. The same key
    /// twice in one row makes ToDictionary throw while the class initialises.
    /// </summary>
    private static CatalogueEntry Event(string name, bool custom = false, params (string Key, TGAValueKind Kind)[] keys)
        => new(name, keys.ToDictionary(k => k.Key, k => k.Kind, StringComparer.Ordinal), custom);

    /// <summary>
    /// Short names for the rows below. IsOfKind takes only a string for this kind, and null fits no
    /// kind at all.
    /// </summary>
    private const TGAValueKind T = TGAValueKind.Text;
    /// <summary>
    /// Matched by exact runtime type: a boxed int 3 fits, a boxed long 3 does not.
    /// </summary>
    private const TGAValueKind I = TGAValueKind.Integer;
    /// <summary>
    /// Only double or float fits: 1.0 passes, while a boxed int 1 fails although it is a number.
    /// </summary>
    private const TGAValueKind N = TGAValueKind.Number;
    private const TGAValueKind B = TGAValueKind.Boolean;

    /// <summary>
    /// Built once from the rows; two rows with one event name would make ToDictionary throw, and
    /// the class would then be unusable. For example, the AdHidden row allows custom entries and
    /// expects norva_can_get_reward as a bool and norva_ad_format as an int. A new event needs its
    /// name constant, its key constants and a row here.
    /// </summary>
    public static IReadOnlyDictionary<string, CatalogueEntry> Catalogue { get; } = new[]
    {
        Event(HotfixLauncher, false, (Keys.HotfixStep, T), (Keys.HotfixDesc, T)),
        Event(HotfixIncreaser, false, (Keys.HotfixStep, T), (Keys.HotfixDesc, T)),
        Event(DownloadLauncher, false, (Keys.DownloadStep, T)),
        Event(Download, false, (Keys.DownloadStep, T), (Keys.DownloadDesc, T), (Keys.DownloadRetryCount, I)),
        Event(FeedbackShow, false, (Keys.FeedbackLocation, T)),
        Event(FeedbackClick, false, (Keys.FeedbackLocation, T)),
        Event(FeedbackClose, false, (Keys.FeedbackLocation, T), (Keys.FeedbackResult, T)),
        Event(RatingShow),
        Event(RatingClose),
        Event(RatingClick, false, (Keys.StarNumber, I)),
        Event(GDPROpen),
        Event(GDPRStartGame),
        Event(DecodeFromBase64Error, false, (Keys.Content, T), (Keys.DebugInfo, T)),
        Event(PostNotifyShow),
        Event(PostNotifyClick, false, (Keys.Operation, T)),
        Event(MaxInit, false, (Keys.Success, B)),
        Event(AdRequestFailed, false, (Keys.AdFormat, T)),
        Event(AdRequest, true, (Keys.AdFormat, T), (Keys.AdRequestReason, I)),
        Event(AdFill, true, (Keys.AdFormat, T), (Keys.AdResult, T), (Keys.AdErrorCode, I)),
        Event(AdReadyShow, true, (Keys.AdFormat, T)),
        Event(AdShowResult, true, (Keys.AdResult, T), (Keys.AdFormat, T)),
        Event(AdClick, true, (Keys.AdFormat, T)),
        Event(AdHidden, true, (Keys.CanGetReward, B), (Keys.NorvaAdFormat, I)),
        Event(MaxIlrd, true, (Keys.AdUnitId, T), (Keys.PublisherRevenue, T), (Keys.AFRevenue, T), (Keys.NetworkName, T),
            (Keys.NetworkPlacement, T), (Keys.CreativeIdentifier, T), (Keys.Country, T), (Keys.NetworkPlacementId, T),
            (Keys.Value, N), (Keys.Currency, T), (Keys.AdFormat, T)),
        Event(AdImpression, false, (Keys.AdPlatform, T), (Keys.AdSource, T), (Keys.AdUnitName, T), (Keys.AdFormat, T),
            (Keys.Value, N), (Keys.Currency, T)),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>Whether <paramref name="value"/> is sent the way <paramref name="kind"/> says.</summary>
    public static bool IsOfKind(object? value, TGAValueKind kind) => kind switch
    {
        TGAValueKind.Text => value is string,
        TGAValueKind.Integer => value is int,
        TGAValueKind.Number => value is double or float,
        TGAValueKind.Boolean => value is bool,
        _ => false,
    };
}
