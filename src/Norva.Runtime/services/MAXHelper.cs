/*
 * Loads, shows, expires and retries the interstitial, rewarded and banner ads. Init takes the
 * services and starts the Sdk; its notice leads to InitializedCallBacks, which makes the records
 * that the other methods need. Both full-screen kinds go through Request, Show and Retry with
 * their FullScreenAd, while the banner has methods of its own. The state in a record decides
 * whether a call loads, joins a running load, returns the ready ad or is refused. Notices and bid
 * answers come back through the static action queue, which Update drains after checking for
 * expired ads.
 */
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The ads helper's ad kinds.</summary>
public enum AdType : byte
{
    /// <summary>
    /// The numbers leave the program: analytics sends them as the ad format and the scripts receive
    /// them as adType. The format texts given to m_Inter and m_RV repeat them, so the two must
    /// change together.
    /// </summary>
    Banner = 0,
    Inter = 1,
    RV = 2,
}

/// <summary>Ads: one request record per kind moving through loading, ready, showing and used, with
/// retries, expiry, analytics and the scripts' callbacks; the network's notifications are handled on
/// the main thread through <see cref="ExecuteInUpdate"/>.</summary>
public partial class MAXHelper : MonoBehaviour, IMAXListener
{
    /// <summary>
    /// Request refuses Using, joins a load in Ing and returns a Success that the network confirms;
    /// from the remaining states it starts a new load.
    /// </summary>
    public enum AdRequestState
    {
        Null = 0,
        Ing = 1,
        Success = 2,
        Fail = 3,
        Using = 4,
        Used = 5,
        Timeout = 6,
    }

    /// <summary>
    /// Sent to analytics as a number, so renumbering the values changes what past and new events
    /// mean.
    /// </summary>
    public enum AdRequestReason
    {
        GameInit = 0,
        GameRequest = 1,
        Repeat = 2,
        Expired = 3,
        InShow = 4,
        AfterShow = 5,
    }

    /// <summary>One ad kind's load and show state.</summary>
    public sealed class AdRequest
    {
        public AdRequestState State { get; set; }
        public string? AdId { get; set; }
        /// <summary>
        /// Text of the last outcome: the ad's info after a success, the error after a failure.
        /// </summary>
        public string? Info { get; set; }
        /// <summary>
        /// Time.time when the last load was handled. Expire reads it; the banner does not set it,
        /// as it does not expire here.
        /// </summary>
        public float Time { get; set; }
        public AdRequestReason Reason { get; set; }
    }

    /// <summary>For the scripts' cooperative tasks: waits while the request is neither ready nor failed.</summary>
    public sealed class CWaitForAdLoaded
    {
        private readonly AdRequest m_Request;

        public CWaitForAdLoaded(AdRequest request) => m_Request = request;

        /// <summary>
        /// Creating the wait starts no load. A record in Null, Used or Timeout keeps it waiting
        /// until some load has set Success or Fail.
        /// </summary>
        public bool keepWaiting => m_Request.State != AdRequestState.Success && m_Request.State != AdRequestState.Fail;
    }

    private const string BannerTimerId = "__Brisko__MaxHelperBannerAd__";

    private static readonly UpdateActionQueue s_UpdateActions = new();
    /// <summary>
    /// Lets a frame skip the queue when nothing was added. Volatile because ExecuteInUpdate may
    /// write it on another thread than the one draining.
    /// </summary>
    private static volatile bool s_UpdateActionQueueEmpty = true;

    [SerializeField] private bool m_MuteMaxAds;

    private LuaComponent? m_Lua;
    private ConfigComponent? m_Config;
    private EventComponent? m_Event;
    private PersistComponent? m_Persist;
    private int m_RetryLoadAdMaxNum;
    private int m_RetryLoadAdInterval;
    private int m_BannerILRDMaxNum;
    private string? m_BannerAutoRefreshInterval;

    private readonly FullScreenAd m_Inter = new(AdType.Inter, "1", "__Brisko__MaxHelperInterAd__", "InterAdIDAmazon");
    private readonly FullScreenAd m_RV = new(AdType.RV, "2", "__Brisko__MaxHelperRVAd__", "RVAdIDAmazon");
    private LuaInterAdShownFromCSEventDelegate? m_InterShownCallback;
    /// <summary>
    /// Becomes true on display and false on a failed display; OnInterHidden sends it to analytics.
    /// </summary>
    private bool m_InterDisplayed;
    private LuaRVAdPlayedResultFromCSEventDelegate? m_RVPlayedCallback;
    private bool m_RVRewardEarned;

    private AdRequest? m_BannerAdRequest;
    private LuaBannerAdLoadedResultFromCSEventDelegate? m_BannerLoadedCallback;
    private int m_BannerRetryCount;
    /// <summary>
    /// Once true, banner loads and failures are no longer passed to the scripts.
    /// </summary>
    private bool m_BannerLoadReported;
    private int m_BannerILRDCount;

    /// <summary>
    /// Init configures and starts whichever object is set here and registers this helper with it,
    /// so a replacement has to be in place before Init.
    /// </summary>
    internal IMAXSdk Sdk { get; set; } = new MAXSdkStandIn();

    public bool IsInitOverNeedCallbackToLuaOnLuaBinding { get; set; }
    /// <summary>
    /// Number of retries made at once before one is put off by RetryLoadAdInterval; with 0 each
    /// retry is delayed.
    /// </summary>
    public int RetryLoadAdMaxNum { internal get => m_RetryLoadAdMaxNum; set => m_RetryLoadAdMaxNum = value; }
    /// <summary>Seconds between retry cycles; below 1 counts as 1, so a failing network is not asked every frame.</summary>
    public int RetryLoadAdInterval { internal get => m_RetryLoadAdInterval; set => m_RetryLoadAdInterval = value; }
    /// <summary>
    /// Banner impressions per revenue report. Init fits the restored count to this size, so it
    /// should be set by then.
    /// </summary>
    public int BannerILRDMaxNum { internal get => m_BannerILRDMaxNum; set => m_BannerILRDMaxNum = value; }
    /// <summary>Seconds a loaded interstitial or rewarded ad stays valid; 0 or less: it never expires.</summary>
    public int RVAndInterEffectiveTime { get; set; }
    public bool MuteMaxAds { get => m_MuteMaxAds; set => m_MuteMaxAds = value; }
    public string? BannerAutoRefreshInterval { set => m_BannerAutoRefreshInterval = value; }
    public MAXBannerPosition BannerPosition { get; private set; } = MAXBannerPosition.BottomCenter;

    public AdRequest? InterAdRequest => m_Inter.Request;
    public AdRequest? RVAdRequest => m_RV.Request;
    public AdRequest? BannerAdRequest => m_BannerAdRequest;
    public bool UpdateActionQueueEmpty => s_UpdateActionQueueEmpty;

    internal int InterRetryCount => m_Inter.RetryCount;
    internal int RVRetryCount => m_RV.RetryCount;
    internal int BannerRetryCount => m_BannerRetryCount;
    internal int BannerILRDCount => m_BannerILRDCount;
    internal bool RVRewardEarned => m_RVRewardEarned;
    internal EventComponent? Events => m_Event;

    protected override void Awake()
    {
        // With the sets empty, each unit asks for a header bid again on its next load. The request
        // records are not touched here; InitializedCallBacks makes them.
        m_Inter.BidUnits.Clear();
        m_RV.BidUnits.Clear();
        m_Inter.ClearShow();
        m_RV.ClearShow();
        BannerPosition = MAXBannerPosition.BottomCenter;
        m_RVRewardEarned = false;
        IsInitOverNeedCallbackToLuaOnLuaBinding = false;
    }

    // ---- Start ----

    public void Init()
    {
        m_Lua = Services.Lua;
        m_Config = Services.Config;
        m_Event = Services.Event;
        m_Persist = Services.Persist;
        // If a service is missing, the start ends silently: the Sdk is not initialized, no records
        // are made, and requests return null.
        if (m_Lua == null || m_Config == null || m_Event == null || m_Persist == null)
            return;
        // Must come after m_Persist is set and before Initialize, since notices that count banner
        // impressions can follow from there.
        RestoreBannerILRDCount();
        Sdk.SetMuted(m_MuteMaxAds);
        Sdk.InitializeHeaderBidding(m_Config.GetString("AmazonSDKKey", true));
        Sdk.SetVerboseLogging(m_Config.GetBool("AdLogEnable", true));
        Sdk.SetSdkKey(m_Config.GetString("ApplovinSDKKey"));
        // Comes after the settings and the key, and registers this helper as the listener; the
        // start goes on in OnSdkInitialized.
        Sdk.Initialize(this);
    }

    void IMAXListener.OnSdkInitialized(bool success, string countryCode) => Queue(() => InitializedCallBacks(success));

    /// <summary>The network has started: the request records of the configured ad units are made and the
    /// interstitial and rewarded ads start loading.</summary>
    public void InitializedCallBacks(bool success)
    {
        // Throws when Init has not been called or found no config, because the ad units could not
        // be read.
        ConfigComponent config = m_Config ?? throw new NorvaException("ConfigComponent 无效。");
        Track(TGAEvents.MaxInit, new() { [TGAEvents.Keys.Success] = success });
        Sdk.SetCreativeDebuggerEnabled(config.GetBool("MAXCreativeDebuggerEnabled"));
        if (config.GetBool("MAXMediationDebuggerEnabled"))
            Sdk.ShowMediationDebugger();
        string interId = config.GetString("InterAdID", true);
        // An empty id switches the kind off: its record stays null, requests are tracked as failed
        // and return null, and its notices are ignored.
        if (interId.Length > 0)
        {
            // The record has to exist before the request, which otherwise reports a failure.
            m_Inter.Request = new AdRequest { AdId = interId, State = AdRequestState.Null };
            RequestInterAd(null, null, null, AdRequestReason.GameInit);
        }
        string rvId = config.GetString("RVAdID", true);
        if (rvId.Length > 0)
        {
            m_RV.Request = new AdRequest { AdId = rvId, State = AdRequestState.Null };
            RequestRVAd(null, null, null, AdRequestReason.GameInit);
        }
        string bannerId = config.GetString("BannerAdID", true);
        string position = config.GetString("BannerAdPosition", true);
        if (bannerId.Length > 0)
        {
            // The banner gets its record but no load here; RequestBannerAd or ShowBanner starts
            // it.
            m_BannerAdRequest = new AdRequest { AdId = bannerId, State = AdRequestState.Null };
            // Enum.TryParse also accepts digits, so a plain number is turned away separately: "1"
            // gives BottomCenter even if a position has that value. Names must match in case.
            BannerPosition = Enum.TryParse(position, false, out MAXBannerPosition named) && Enum.IsDefined(named) && !int.TryParse(position, out _)
                ? named : MAXBannerPosition.BottomCenter;
        }
        LuaAdInitOverFromCSEventDelegate? initOver = m_Lua?.LuaAdInitOverFromCSEventDelegate;
        if (initOver != null)
            Guarded(() => initOver());
        else
            IsInitOverNeedCallbackToLuaOnLuaBinding = true;
    }

    // ---- Interstitial and rewarded ----

    public AdRequest? RequestInterAd(LuaInterAdLoadedResultFromCSEventDelegate? callback, LuaTable? customRollbackData, LuaTable? customTrackData, AdRequestReason requestReason)
        => Request(m_Inter, callback == null ? null : (success, unit, error, rollback, track) => callback(success, unit, error!, rollback!, track!),
            customRollbackData, customTrackData, requestReason);

    public AdRequest? RequestRVAd(LuaRVAdLoadedResultFromCSEventDelegate? callback, LuaTable? customRollbackData, LuaTable? customTrackData, AdRequestReason requestReason)
        => Request(m_RV, callback == null ? null : (success, unit, error, rollback, track) => callback(success, unit, error!, rollback!, track!),
            customRollbackData, customTrackData, requestReason);

    public AdRequest? ShowInterAd(LuaTable? customRollbackData, LuaTable? customTrackData, LuaInterAdShownFromCSEventDelegate? callback)
        => Show(m_Inter, customRollbackData, customTrackData, () => m_InterShownCallback = callback);

    public AdRequest? ShowRVAd(LuaTable? customRollbackData, LuaTable? customTrackData, LuaRVAdPlayedResultFromCSEventDelegate? callback)
        => Show(m_RV, customRollbackData, customTrackData, () => m_RVPlayedCallback = callback);

    public bool IsInterAdReady() => IsReady(m_Inter);

    public bool IsRVAdReady() => IsReady(m_RV);

    /// <summary>
    /// Uses the same counter as failed loads, so a call from outside also takes one of the
    /// immediate retries.
    /// </summary>
    public void RetryRequestInterAd() => Retry(m_Inter);

    public void RetryRequestRVAd() => Retry(m_RV);

    /// <summary>
    /// Both sides must agree: the record says loaded and the network still has the ad. An ad the
    /// network has lost therefore counts as not ready, and Request loads a new one.
    /// </summary>
    private bool IsReady(FullScreenAd ad) => ad.Request != null && Sdk.IsReady(ad.Request.AdId!) && ad.Request.State == AdRequestState.Success;

    private AdRequest? Request(FullScreenAd ad, AdResult? callback, LuaTable? rollback, LuaTable? track, AdRequestReason reason)
    {
        AdRequest? request = ad.Request;
        if (request == null)
        {
            Track(TGAEvents.AdRequestFailed, new() { [TGAEvents.Keys.AdFormat] = ad.Format });
            return null;
        }
        // Refused while the ad is showing; the callback is neither called nor kept.
        if (request.State == AdRequestState.Using)
            return null;
        if (IsReady(ad))
        {
            // The ready ad is reported within this call, with the tables just passed in, and
            // nothing is sent to the network.
            if (callback != null)
                Guarded(() => callback(request.State == AdRequestState.Success, request.AdId!, request.Info, rollback, track));
            // The interstitial's pending load ends here; the rewarded one keeps it.
            if (ad.Kind == AdType.Inter)
                ad.SetLoad(null, null, null);
            return request;
        }
        if (request.State == AdRequestState.Ing)
        {
            // One pending load is kept per kind: a new callback replaces the earlier one and its
            // tables, while a request without a callback leaves them in place.
            if (callback != null)
                ad.SetLoad(callback, rollback, track);
            return request;
        }
        // Set before CallRequestTracked tells the scripts, so a request made from that callback
        // joins this load instead of starting a second.
        request.State = AdRequestState.Ing;
        request.Reason = reason;
        ad.SetLoad(callback, rollback, track);
        if (ad.Kind == AdType.RV)
            m_RVRewardEarned = false;
        Track(TGAEvents.AdRequest, new() { [TGAEvents.Keys.AdFormat] = ad.Format, [TGAEvents.Keys.AdRequestReason] = (int)reason }, track);
        string unit = request.AdId!;
        // The first load of a unit waits for a bid and runs in a later update; later ones go to
        // LoadAd within this call.
        RequestBid(ad.BidUnits, unit, ad.BidSlotKey, () => Sdk.LoadAd(ad.Kind, unit));
        CallRequestTracked(ad.Kind);
        return request;
    }

    private AdRequest? Show(FullScreenAd ad, LuaTable? rollback, LuaTable? track, Action keepCallback)
    {
        AdRequest? request = ad.Request;
        if (request == null)
            return null;
        if (!IsReady(ad))
        {
            // Showing an ad that has not been loaded starts its load but does not show it
            // afterwards. In the other states that are not ready, the call just returns null.
            if (request.State == AdRequestState.Null)
                Request(ad, null, null, null, AdRequestReason.InShow);
            return null;
        }
        // From here IsReady is false, so a second show, even from a script callback below, returns
        // null.
        request.State = AdRequestState.Using;
        ad.ShowRollback = rollback;
        ad.ShowTrack = track;
        // Runs after the ready check, so a refused show leaves the earlier callback alone. A show
        // without a callback stores null over it.
        keepCallback();
        Track(TGAEvents.AdReadyShow, new() { [TGAEvents.Keys.AdFormat] = ad.Format }, track);
        Sdk.ShowAd(ad.Kind, request.AdId!);
        CallShowTracked(ad.Kind, rollback, track);
        return request;
    }

    // The interstitial retries with its pending load; the rewarded ad retries with none.
    private void Retry(FullScreenAd ad) => Retry(ref ad.RetryCount, ad.TimerId, () => ad.RetryCount = 0, ad.Kind == AdType.Inter
        ? () => Request(ad, ad.Loaded, ad.LoadRollback, ad.LoadTrack, AdRequestReason.Repeat)
        : () => Request(ad, null, null, null, AdRequestReason.Repeat));

    // ---- Banner ----

    public AdRequest? RequestBannerAd(LuaBannerAdLoadedResultFromCSEventDelegate? callback)
    {
        AdRequest? request = m_BannerAdRequest;
        if (request == null || request.State == AdRequestState.Using)
            return null;
        if (IsBannerAdReady())
        {
            if (callback != null)
                Guarded(() => callback(request.State == AdRequestState.Success, request.AdId!, request.Info!));
            return request;
        }
        // A running load is joined: a new callback takes the place of the pending one, null leaves
        // it.
        if (request.State == AdRequestState.Ing)
        {
            if (callback != null)
                m_BannerLoadedCallback = callback;
            return request;
        }
        request.State = AdRequestState.Ing;
        m_BannerLoadedCallback = callback;
        string unit = request.AdId!;
        // Unlike the full-screen ads, the banner asks for a bid on each new load. Creating the
        // banner is what starts the load, so there is no LoadAd call.
        RequestBannerBid(unit, () =>
        {
            Sdk.CreateBanner(unit, BannerPosition);
            Sdk.SetBannerBackgroundColor(unit, 1f, 1f, 1f, 1f);
        });
        CallRequestTracked(AdType.Banner);
        return request;
    }

    public bool IsBannerAdReady() => m_BannerAdRequest != null && m_BannerAdRequest.State == AdRequestState.Success;

    public void RetryRequestBannerAd() => Retry(ref m_BannerRetryCount, BannerTimerId, () => m_BannerRetryCount = 0, () => RequestBannerAd(null));

    /// <summary>
    /// Showing does not change the state, so the banner stays ready for the other calls. When it
    /// has not been loaded, this call starts the load, and showing it takes another call after the
    /// load.
    /// </summary>
    public void ShowBanner()
    {
        if (IsBannerAdReady())
            Sdk.ShowBanner(m_BannerAdRequest!.AdId!);
        else if (m_BannerAdRequest?.State == AdRequestState.Null)
            RequestBannerAd(null);
    }

    public void HideBanner() => OnReadyBanner(unit => Sdk.HideBanner(unit));

    public void StartBannerAutoRefresh() => OnReadyBanner(unit =>
    {
        // The interval is handed over first, so the refresh starts with the current value.
        Sdk.SetBannerExtraParameter(unit, "ad_refresh_seconds", m_BannerAutoRefreshInterval);
        Sdk.StartBannerAutoRefresh(unit);
    });

    public void StopBannerAutoRefresh() => OnReadyBanner(unit => Sdk.StopBannerAutoRefresh(unit));

    public void SetBannerWidth(float width) => OnReadyBanner(unit => Sdk.SetBannerWidth(unit, width));

    public void SetBannerBackgroundColor(float r, float g, float b, float a) => OnReadyBanner(unit => Sdk.SetBannerBackgroundColor(unit, r, g, b, a));

    public void UpdateBannerPosition(MAXBannerPosition position) => OnReadyBanner(unit =>
    {
        BannerPosition = position;
        Sdk.UpdateBannerPosition(unit, position);
    });

    /// <summary>
    /// Without a loaded banner the action is dropped, not put off: a width, color or position given
    /// too early has no effect, and BannerPosition keeps its old value.
    /// </summary>
    private void OnReadyBanner(Action<string> action)
    {
        if (IsBannerAdReady())
            action(m_BannerAdRequest!.AdId!);
    }

    public void DestroyBanner()
    {
        AdRequest? request = m_BannerAdRequest;
        if (request == null)
            return;
        // Dropped so that a load still under way does not call back for a banner that is gone. The
        // state Null lets RequestBannerAd or ShowBanner create it again.
        m_BannerLoadedCallback = null;
        request.State = AdRequestState.Null;
        Sdk.DestroyBanner(request.AdId!);
    }

    public float GetAdaptiveBannerHeight(float width) => Sdk.GetAdaptiveBannerHeight(width);

    public void SetMuted(bool muted) => Sdk.SetMuted(muted);

    public CWaitForAdLoaded WaitForAdLoaded(AdRequest request) => new(request ?? throw new ArgumentNullException(nameof(request)));

    /// <summary>
    /// Removes just the interstitial's callback; its rollback and track tables stay for the load's
    /// events. Other kinds are ignored.
    /// </summary>
    public void ClearLoadedCustomCallback(AdType adType)
    {
        if (adType == AdType.Inter)
            m_Inter.Loaded = null;
    }

    public void ClearInterShowCustomCallback(AdType adType)
    {
        if (adType == AdType.Inter)
            m_InterShownCallback = null;
    }

    // ---- Retry and header bidding ----

    private void Retry(ref int counter, string timerId, Action resetCounter, Action request)
    {
        // With a maximum of 2, failures one and two request again at once, the third waits for the
        // interval. Then the counter is back at 0 and the cycle repeats.
        int taken = counter++;
        if (taken < m_RetryLoadAdMaxNum)
        {
            request();
            return;
        }
        // At most one delayed retry waits per kind: a further failure in the meantime restarts the
        // delay.
        Tweens.Kill(timerId);
        Tweens.DelayedCall(Math.Max(1, m_RetryLoadAdInterval), () =>
        {
            Tweens.Kill(timerId);
            if (!this.IsAlive())
                return;
            // The counter is a ref parameter, which a lambda cannot capture, so its reset comes as
            // an action. It is reset first, so that the new cycle has its immediate retries again.
            resetCounter();
            request();
        }).SetId(timerId).SetTarget(this);
    }

    private void RequestBid(HashSet<string> bidUnits, string unit, string slotKey, Action load)
    {
        // Add returns false for a unit that has asked before, so the full-screen units bid once
        // until Awake clears the set.
        if (!bidUnits.Add(unit))
        {
            load();
            return;
        }
        Bid(unit, m_Config?.GetString(slotKey, true) ?? string.Empty, 320, 480, load);
    }

    private void RequestBannerBid(string unit, Action create)
    {
        // The tablet size is 728 by 90, the phone size 320 by 50, each with its own configured
        // slot; a missing slot becomes an empty text.
        bool tablet = Sdk.IsTablet;
        string slot = m_Config?.GetString(tablet ? "BannerAdIDBigAmazon" : "BannerAdIDSmallAmazon", true) ?? string.Empty;
        Bid(unit, slot, tablet ? 728 : 320, tablet ? 90 : 50, create);
    }

    // The bid's response or error goes to the unit's local parameters before the load it precedes.
    private void Bid(string unit, string slot, int width, int height, Action then) => Sdk.RequestBid(slot, width, height, (response, error) => Queue(() =>
    {
        if (response != null)
            Sdk.SetLocalExtraParameter(unit, Sdk.BidResponseKey, response);
        else
            Sdk.SetLocalExtraParameter(unit, Sdk.BidErrorKey, error);
        // Runs after an error as well, so a failed bid does not stop the ad from loading.
        then();
    }));

    // ---- Per frame ----

    /// <summary>Runs <paramref name="action"/> on the main thread at a coming update; callable from any thread.</summary>
    public static void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The queue outlives an engine (tests start new ones): work queued for an engine that is gone is dropped.
        World? world = World.HasCurrent ? World.Current : null;
        s_UpdateActions.Add(() =>
        {
            // Work queued when no engine existed runs in any case.
            if (world == null || (World.HasCurrent && ReferenceEquals(World.Current, world)))
                action();
        });
        // Written after Add: were it the other way round, a drain in between could set the flag
        // back to true and leave the action lying until the next one is queued.
        s_UpdateActionQueueEmpty = false;
    }

    protected override void Update()
    {
        float now = Time.time;
        int effective = RVAndInterEffectiveTime;
        if (effective > 0)
        {
            // Runs before the queue is drained, so an ad whose load is handled in this frame is
            // first checked in the next.
            Expire(m_RV, now, effective);
            Expire(m_Inter, now, effective);
        }
        DrainUpdateActions();
    }

    private void Expire(FullScreenAd ad, float now, int effective)
    {
        // The limit itself is still valid: with 3600 seconds and a load at 100, the ad expires
        // once the time is past 3700. Ads in other states, such as one being shown, are left
        // alone.
        if (ad.Request is { State: AdRequestState.Success } loaded && now - loaded.Time > effective)
        {
            // Left at Success, Request would hand back the old ad as long as the network still has
            // it.
            loaded.State = AdRequestState.Timeout;
            Request(ad, null, null, null, AdRequestReason.Expired);
        }
    }

    /// <summary>Runs the actions queued before this call; one queued meanwhile waits for the next frame.</summary>
    internal static void DrainUpdateActions()
    {
        if (s_UpdateActionQueueEmpty)
            return;
        // Set before draining, so an action added meanwhile sets it to false again and is found
        // next frame. Set afterwards, it would hide that action.
        s_UpdateActionQueueEmpty = true;
        s_UpdateActions.Drain();
    }

    // ---- Reporting helpers ----

    private void Track(string eventName, Dictionary<string, object?> properties, LuaTable? custom = null)
    {
        // Merges into the dictionary passed in, so callers hand over a fresh one for each event.
        if (custom != null)
            MergeInto(properties, custom);
        SDKComponent? sdk = Services.SDK;
        sdk?.TGAHelper?.Track(eventName, properties);
    }

    /// <summary>The text-keyed entries of a script's track table; fixed keys already there keep their values.</summary>
    private static void MergeInto(Dictionary<string, object?> properties, LuaTable custom)
    {
        try
        {
            foreach (KeyValuePair<object, object> entry in custom)
            {
                if (entry.Key is string key && !properties.ContainsKey(key))
                    properties[key] = entry.Value;
            }
        }
        catch (Exception e) when (e is NLua.Exceptions.LuaException or ObjectDisposedException or InvalidOperationException)
        {
            // Entries copied before the error stay in, and the event is still sent.
            Debug.LogWarning("A track table of the scripts cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// Keeps an exception from a script or an analytics helper out of the caller, so the steps
    /// after the call, such as clearing tables and loading the next ad, still run.
    /// </summary>
    private static void Guarded(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Looked up anew on each use, so callers handle null and skip the scripts when there is no
    /// component.
    /// </summary>
    private LuaComponent? Lua => m_Lua.OrNull();

    /// <summary>
    /// Tells the scripts that a load was asked for; with a bid under way, the network's own load
    /// call may still be to come.
    /// </summary>
    private void CallRequestTracked(AdType kind)
    {
        LuaAdRequestTrackedFromCSEventDelegate? global = Lua?.LuaAdRequestTrackedFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(kind));
    }

    /// <summary>
    /// Takes the tables from Show's arguments, so the scripts get those of this very show.
    /// </summary>
    private void CallShowTracked(AdType kind, LuaTable? rollback, LuaTable? track)
    {
        LuaAdShowTrackedFromCSEventDelegate? global = Lua?.LuaAdShowTrackedFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(kind, rollback!, track!));
    }

    private PersistComponent? Persist => m_Persist.OrNull();
}
