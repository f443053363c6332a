using Norva.Engine;

namespace Norva.Runtime;

// The ad network's notifications: each is queued from the network's thread and handled at the next update.
public partial class MAXHelper
{
    void IMAXListener.OnAdLoaded(AdType kind, string unit, MAXAdInfo info) => Queue(() =>
    {
        switch (kind)
        {
            case AdType.Inter: OnInterLoaded(unit, info); break;
            case AdType.RV: OnRVLoaded(unit, info); break;
            default: OnBannerLoaded(unit, info); break;
        }
    });

    void IMAXListener.OnAdLoadFailed(AdType kind, string unit, MAXErrorInfo error) => Queue(() =>
    {
        switch (kind)
        {
            case AdType.Inter: OnInterLoadFailed(unit, error); break;
            case AdType.RV: OnRVLoadFailed(unit, error); break;
            default: OnBannerLoadFailed(unit, error); break;
        }
    });

    void IMAXListener.OnAdDisplayed(AdType kind, string unit, MAXAdInfo info) => Queue(() =>
    {
        if (kind == AdType.Inter) OnInterDisplayed(unit);
        else if (kind == AdType.RV) OnRVDisplayed(unit);
    });

    void IMAXListener.OnAdDisplayFailed(AdType kind, string unit, MAXErrorInfo error, MAXAdInfo info) => Queue(() =>
    {
        if (kind == AdType.Inter) OnInterDisplayFailed(unit, error);
        else if (kind == AdType.RV) OnRVDisplayFailed(unit, error);
    });

    void IMAXListener.OnAdClicked(AdType kind, string unit, MAXAdInfo info) => Queue(() => OnClicked(kind, unit));

    void IMAXListener.OnAdHidden(AdType kind, string unit, MAXAdInfo info) => Queue(() =>
    {
        if (kind == AdType.Inter) OnInterHidden(unit);
        else if (kind == AdType.RV) OnRVHidden(unit);
    });

    void IMAXListener.OnRewardReceived(string unit, MAXAdInfo info) => Queue(() =>
    {
        if (m_RVAdRequest != null)
            m_RVRewardEarned = true;
    });

    void IMAXListener.OnAdRevenuePaid(AdType kind, string unit, MAXAdInfo info) => Queue(() => HandleAdRevenuePaid(kind, unit, info));

    void IMAXListener.OnBannerExpanded(string unit, MAXAdInfo info) => Queue(() =>
    {
        LuaBannerAdExpandedFromCSEventDelegate? global = Lua?.LuaBannerAdExpandedFromCSEventDelegate;
        if (m_BannerAdRequest != null && global != null)
            Guarded(() => global(unit));
    });

    void IMAXListener.OnBannerCollapsed(string unit, MAXAdInfo info) => Queue(() =>
    {
        LuaBannerAdCollapsedFromCSEventDelegate? global = Lua?.LuaBannerAdCollapsedFromCSEventDelegate;
        if (m_BannerAdRequest != null && global != null)
            Guarded(() => global(unit));
    });

    // A notice that outlives its helper (a new scene, a test that ended) is dropped.
    private void Queue(Action handle) => ExecuteInUpdate(() =>
    {
        if (this.IsAlive())
            handle();
    });

    // ---- Interstitial ----

    private void OnInterLoaded(string unit, MAXAdInfo info)
    {
        AdRequest? request = m_InterAdRequest;
        if (request == null)
            return;
        bool ready = Sdk.IsReady(request.AdId!);
        Track(TGAEvents.AdFill, new() { [TGAEvents.Keys.AdFormat] = "1", [TGAEvents.Keys.AdResult] = ready ? "1" : "0" }, m_InterLoadTrackData);
        if (!ready)
        {
            request.State = AdRequestState.Null;
            RetryRequestInterAd();
            return;
        }
        request.AdId = unit;
        request.State = AdRequestState.Success;
        request.Info = info.ToString();
        request.Time = Time.time;
        m_InterRetryCount = 0;
        var rollback = m_InterLoadRollbackData;
        var track = m_InterLoadTrackData;
        LuaInterAdLoadedResultFromCSEventDelegate? global = Lua?.LuaInterAdLoadedResultFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(true, unit, null!, rollback!, track!));
        LuaInterAdLoadedResultFromCSEventDelegate? local = m_InterLoadedCallback;
        m_InterLoadedCallback = null;
        if (local != null)
            Guarded(() => local(true, unit, null!, rollback!, track!));
        m_InterLoadRollbackData = null;
        m_InterLoadTrackData = null;
    }

    private void OnInterLoadFailed(string unit, MAXErrorInfo error)
    {
        AdRequest? request = m_InterAdRequest;
        if (request == null)
            return;
        var properties = new Dictionary<string, object?> { [TGAEvents.Keys.AdFormat] = "1", [TGAEvents.Keys.AdResult] = "0" };
        properties[TGAEvents.Keys.AdErrorCode] = error.Code;
        Track(TGAEvents.AdFill, properties, m_InterLoadTrackData);
        request.AdId = unit;
        request.State = AdRequestState.Fail;
        request.Info = error.ToString();
        var rollback = m_InterLoadRollbackData;
        var track = m_InterLoadTrackData;
        string text = error.ToString();
        LuaInterAdLoadedResultFromCSEventDelegate? global = Lua?.LuaInterAdLoadedResultFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(false, unit, text, rollback!, track!));
        LuaInterAdLoadedResultFromCSEventDelegate? local = m_InterLoadedCallback;
        m_InterLoadedCallback = null;
        if (local != null)
            Guarded(() => local(false, unit, text, rollback!, track!));
        m_InterLoadRollbackData = null;
        m_InterLoadTrackData = null;
        RetryRequestInterAd();
    }

    private void OnInterDisplayed(string unit)
    {
        if (m_InterAdRequest == null)
            return;
        Track(TGAEvents.AdShowResult, new() { [TGAEvents.Keys.AdResult] = "1", [TGAEvents.Keys.AdFormat] = "1" }, m_InterShowTrackData);
        m_InterDisplayed = true;
        var rollback = m_InterShowRollbackData;
        var track = m_InterShowTrackData;
        LuaInterAdShownFromCSEventDelegate? global = Lua?.LuaInterAdShownFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(true, unit, null!, rollback!, track!));
        LuaInterAdShownFromCSEventDelegate? local = m_InterShownCallback;
        m_InterShownCallback = null;
        if (local != null)
            Guarded(() => local(true, unit, null!, rollback!, track!));
    }

    private void OnInterDisplayFailed(string unit, MAXErrorInfo error)
    {
        AdRequest? request = m_InterAdRequest;
        if (request == null)
            return;
        Track(TGAEvents.AdShowResult, new() { [TGAEvents.Keys.AdResult] = "0", [TGAEvents.Keys.AdFormat] = "1" }, m_InterShowTrackData);
        m_InterDisplayed = false;
        if (request.State == AdRequestState.Using)
            request.State = AdRequestState.Used;
        var rollback = m_InterShowRollbackData;
        var track = m_InterShowTrackData;
        string text = error.ToString();
        LuaInterAdShownFromCSEventDelegate? global = Lua?.LuaInterAdShownFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(false, unit, text, rollback!, track!));
        LuaInterAdShownFromCSEventDelegate? local = m_InterShownCallback;
        m_InterShownCallback = null;
        if (local != null)
            Guarded(() => local(false, unit, text, rollback!, track!));
        ClearInterShow();
        RequestInterAd(null, null, null, AdRequestReason.AfterShow);
    }

    private void OnInterHidden(string unit)
    {
        AdRequest? request = m_InterAdRequest;
        if (request == null)
            return;
        Track(TGAEvents.AdHidden, new() { [TGAEvents.Keys.CanGetReward] = m_InterDisplayed, [TGAEvents.Keys.NorvaAdFormat] = 1 }, m_InterShowTrackData);
        if (request.State == AdRequestState.Using)
            request.State = AdRequestState.Used;
        LuaInterAdHiddenFromCSEventDelegate? global = Lua?.LuaInterAdHiddenFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(unit));
        ClearInterShow();
        RequestInterAd(null, null, null, AdRequestReason.AfterShow);
    }

    // ---- Rewarded ----

    private void OnRVLoaded(string unit, MAXAdInfo info)
    {
        AdRequest? request = m_RVAdRequest;
        if (request == null)
            return;
        Track(TGAEvents.AdFill, new() { [TGAEvents.Keys.AdFormat] = "2", [TGAEvents.Keys.AdResult] = "1" }, m_RVLoadTrackData);
        request.AdId = unit;
        request.State = AdRequestState.Success;
        request.Info = info.ToString();
        request.Time = Time.time;
        m_RVRetryCount = 0;
        var rollback = m_RVLoadRollbackData;
        var track = m_RVLoadTrackData;
        LuaRVAdLoadedResultFromCSEventDelegate? global = Lua?.LuaRVAdLoadedResultFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(true, unit, null!, rollback!, track!));
        LuaRVAdLoadedResultFromCSEventDelegate? local = m_RVLoadedCallback;
        m_RVLoadedCallback = null;
        if (local != null)
            Guarded(() => local(true, unit, null!, rollback!, track!));
        m_RVLoadRollbackData = null;
        m_RVLoadTrackData = null;
    }

    private void OnRVLoadFailed(string unit, MAXErrorInfo error)
    {
        AdRequest? request = m_RVAdRequest;
        if (request == null)
            return;
        var properties = new Dictionary<string, object?> { [TGAEvents.Keys.AdFormat] = "2", [TGAEvents.Keys.AdResult] = "0" };
        properties[TGAEvents.Keys.AdErrorCode] = error.Code;
        Track(TGAEvents.AdFill, properties, m_RVLoadTrackData);
        request.AdId = unit;
        request.State = AdRequestState.Fail;
        request.Info = error.ToString();
        var rollback = m_RVLoadRollbackData;
        var track = m_RVLoadTrackData;
        string text = error.ToString();
        LuaRVAdLoadedResultFromCSEventDelegate? global = Lua?.LuaRVAdLoadedResultFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(false, unit, text, rollback!, track!));
        LuaRVAdLoadedResultFromCSEventDelegate? local = m_RVLoadedCallback;
        m_RVLoadedCallback = null;
        if (local != null)
            Guarded(() => local(false, unit, text, rollback!, track!));
        m_RVLoadRollbackData = null;
        m_RVLoadTrackData = null;
        RetryRequestRVAd();
    }

    private void OnRVDisplayed(string unit)
    {
        AdRequest? request = m_RVAdRequest;
        if (request == null)
            return;
        Track(TGAEvents.AdShowResult, new() { [TGAEvents.Keys.AdResult] = "1", [TGAEvents.Keys.AdFormat] = "2" }, m_RVShowTrackData);
        request.State = AdRequestState.Used;
        bool earned = m_RVRewardEarned;
        CallRVPlayed(true, false, earned, unit, null, keep: true);
        m_RVRewardEarned = false;
    }

    private void OnRVDisplayFailed(string unit, MAXErrorInfo error)
    {
        AdRequest? request = m_RVAdRequest;
        if (request == null)
            return;
        Track(TGAEvents.AdShowResult, new() { [TGAEvents.Keys.AdResult] = "0", [TGAEvents.Keys.AdFormat] = "2" }, m_RVShowTrackData);
        request.State = AdRequestState.Used;
        CallRVPlayed(false, false, false, unit, error.ToString(), keep: true);
        m_RVRewardEarned = false;
    }

    private void OnRVHidden(string unit)
    {
        AdRequest? request = m_RVAdRequest;
        if (request == null)
            return;
        request.State = AdRequestState.Used;
        bool earned = m_RVRewardEarned;
        var rollback = m_RVShowRollbackData;
        var track = m_RVShowTrackData;
        LuaRVAdPlayedResultFromCSEventDelegate? played = Lua?.LuaRVAdPlayedResultFromCSEventDelegate;
        if (played != null)
            Guarded(() => played(earned, true, earned, unit, null!, rollback!, track!));
        LuaRVAdClosedFromCSEventDelegate? closed = Lua?.LuaRVAdClosedFromCSEventDelegate;
        if (closed != null)
            Guarded(() => closed(earned, unit, rollback!, track!));
        LuaRVAdPlayedResultFromCSEventDelegate? local = m_RVPlayedCallback;
        m_RVPlayedCallback = null;
        if (local != null)
            Guarded(() => local(earned, true, earned, unit, null!, rollback!, track!));
        ClearRVShow();
        m_RVRewardEarned = false;
        RequestRVAd(null, null, null, AdRequestReason.AfterShow);
    }

    private void CallRVPlayed(bool success, bool isClose, bool canGetReward, string unit, string? error, bool keep)
    {
        var rollback = m_RVShowRollbackData;
        var track = m_RVShowTrackData;
        LuaRVAdPlayedResultFromCSEventDelegate? global = Lua?.LuaRVAdPlayedResultFromCSEventDelegate;
        if (global != null)
            Guarded(() => global(success, isClose, canGetReward, unit, error!, rollback!, track!));
        LuaRVAdPlayedResultFromCSEventDelegate? local = m_RVPlayedCallback;
        if (!keep)
            m_RVPlayedCallback = null;
        if (local != null)
            Guarded(() => local(success, isClose, canGetReward, unit, error!, rollback!, track!));
    }

    // ---- Banner ----

    private void OnBannerLoaded(string unit, MAXAdInfo info)
    {
        AdRequest? request = m_BannerAdRequest;
        if (request == null)
            return;
        request.AdId = unit;
        request.State = AdRequestState.Success;
        request.Info = info.ToString();
        m_BannerRetryCount = 0;
        if (m_BannerLoadReported)
            return;
        LuaBannerAdLoadedResultFromCSEventDelegate? global = Lua?.LuaBannerAdLoadedResultFromCSEventDelegate;
        if (global != null)
        {
            Guarded(() => global(true, unit, null!));
            m_BannerLoadReported = true;
        }
        LuaBannerAdLoadedResultFromCSEventDelegate? local = m_BannerLoadedCallback;
        m_BannerLoadedCallback = null;
        if (local != null)
            Guarded(() => local(true, unit, null!));
    }

    private void OnBannerLoadFailed(string unit, MAXErrorInfo error)
    {
        AdRequest? request = m_BannerAdRequest;
        if (request == null)
            return;
        request.AdId = unit;
        request.State = AdRequestState.Fail;
        request.Info = error.ToString();
        if (!m_BannerLoadReported)
        {
            string text = error.ToString();
            LuaBannerAdLoadedResultFromCSEventDelegate? global = Lua?.LuaBannerAdLoadedResultFromCSEventDelegate;
            if (global != null)
                Guarded(() => global(false, unit, text));
            LuaBannerAdLoadedResultFromCSEventDelegate? local = m_BannerLoadedCallback;
            m_BannerLoadedCallback = null;
            if (local != null)
                Guarded(() => local(false, unit, text));
        }
        RetryRequestBannerAd();
    }

    // ---- Clicks ----

    private void OnClicked(AdType kind, string unit)
    {
        LuaAdClickedFromCSEventDelegate? global = Lua?.LuaAdClickedFromCSEventDelegate;
        switch (kind)
        {
            case AdType.Inter when m_InterAdRequest != null:
                Track(TGAEvents.AdClick, new() { [TGAEvents.Keys.AdFormat] = "1" }, m_InterShowTrackData);
                var interRollback = m_InterShowRollbackData;
                var interTrack = m_InterShowTrackData;
                if (global != null)
                    Guarded(() => global(AdType.Inter, unit, interRollback!, interTrack!));
                break;
            case AdType.RV when m_RVAdRequest != null:
                Track(TGAEvents.AdClick, new() { [TGAEvents.Keys.AdFormat] = "2" }, m_RVShowTrackData);
                var rvRollback = m_RVShowRollbackData;
                var rvTrack = m_RVShowTrackData;
                if (global != null)
                    Guarded(() => global(AdType.RV, unit, rvRollback!, rvTrack!));
                break;
            case AdType.Banner when m_BannerAdRequest != null:
                Track(TGAEvents.AdClick, new() { [TGAEvents.Keys.AdFormat] = "0" });
                if (global != null)
                    Guarded(() => global(AdType.Banner, unit, null!, null!));
                break;
        }
    }
}
