using NLua;

namespace Norva.Runtime;

public partial class MAXHelper
{
    /// <summary>A load or show result for the scripts: success, ad unit, error text, rollback and track tables.</summary>
    private delegate void AdResult(bool success, string unit, string? error, LuaTable? rollback, LuaTable? track);

    /// <summary>The interstitial's or the rewarded ad's record with what the scripts handed its pending
    /// load and its current show; both kinds go through the same steps.</summary>
    private sealed class FullScreenAd(AdType kind, string format, string timerId, string bidSlotKey)
    {
        public readonly AdType Kind = kind;
        /// <summary>The kind's number as analytics sends it.</summary>
        public readonly string Format = format;
        public readonly string TimerId = timerId;
        public readonly string BidSlotKey = bidSlotKey;
        public readonly HashSet<string> BidUnits = new(StringComparer.Ordinal);
        public AdRequest? Request;
        public AdResult? Loaded;
        public LuaTable? LoadRollback, LoadTrack, ShowRollback, ShowTrack;
        public int RetryCount;

        public void SetLoad(AdResult? callback, LuaTable? rollback, LuaTable? track)
        {
            Loaded = callback;
            LoadRollback = rollback;
            LoadTrack = track;
        }

        public void ClearShow()
        {
            ShowRollback = null;
            ShowTrack = null;
        }
    }
}
