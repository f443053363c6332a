/*
 * Reports what each ad impression earned to the analytics helpers and the scripts.
 * HandleAdRevenuePaid receives the network's notice; a banner first goes through AddToBannerBatch,
 * which holds the revenue event back until the batch is full, while the other kinds are reported
 * at once. SendImpression runs for each notice with that impression's own revenue, full batch or
 * not. The batch's sum and count are kept in storage, so a started batch goes on after a restart.
 * RestoreBannerILRDCount must run before the first banner notice to bring the count back.
 */
using System.Globalization;
using NLua;
using Norva.Engine;
using MAX = Norva.Runtime.Constants.Persist.MAX;

namespace Norva.Runtime;

// Impression revenue: banners are added up in storage and reported once per batch, the other kinds one by one.
public partial class MAXHelper
{
    private const decimal MaxStoredSum = 1e15m;

    // A batch size below 1 would divide by zero; it counts as one impression per batch.
    private int BatchSize => Math.Max(1, m_BannerILRDMaxNum);

    /// <summary>
    /// Needs m_Persist to be set, which Init does just before the call.
    /// </summary>
    private void RestoreBannerILRDCount()
    {
        PersistComponent persist = Persist!;
        // With nothing stored, the count starts one short of a full batch, so the very first
        // banner impression is reported at once. With a batch of 10 it starts at 9 and the first
        // impression makes it 10.
        int stored = persist.HasItem(PersistWayType.FileFragment, MAX.ClassifyName, MAX.ItemKey.BannerILRDCount)
            ? persist.GetInt(PersistWayType.FileFragment, MAX.ClassifyName, MAX.ItemKey.BannerILRDCount, 0)
            : BatchSize - 1;
        // Brings the stored count into 0 to BatchSize - 1, even if it is negative or the batch
        // size has shrunk. With a batch of 10, 23 becomes 3, and -3 becomes -3 + 10 = 7.
        m_BannerILRDCount = ((stored % BatchSize) + BatchSize) % BatchSize;
    }

    internal void HandleAdRevenuePaid(AdType adType, string adUnitID, MAXAdInfo info)
    {
        double impression = info.Revenue;
        // A full batch overwrites revenue with its total, so impression keeps the single amount
        // for SendImpression.
        double revenue = impression;
        string revenueText = ToDecimal(revenue).ToString(CultureInfo.InvariantCulture);
        if (adType == AdType.Banner && !AddToBannerBatch(ref revenue, ref revenueText))
        {
            SendImpression(adType, adUnitID, info, impression);
            return;
        }
        var properties = new Dictionary<string, object?>
        {
            [TGAEvents.Keys.AdUnitId] = info.AdUnitIdentifier,
            [TGAEvents.Keys.PublisherRevenue] = revenueText,
            [TGAEvents.Keys.AFRevenue] = revenueText,
            [TGAEvents.Keys.NetworkName] = info.NetworkName,
            [TGAEvents.Keys.NetworkPlacement] = info.NetworkPlacement,
            [TGAEvents.Keys.CreativeIdentifier] = info.CreativeIdentifier,
            [TGAEvents.Keys.Country] = Sdk.CountryCode,
            [TGAEvents.Keys.NetworkPlacementId] = info.Placement,
            [TGAEvents.Keys.Value] = revenue,
            [TGAEvents.Keys.Currency] = "USD",
            [TGAEvents.Keys.AdFormat] = ((int)adType).ToString(CultureInfo.InvariantCulture),
        };
        // A banner has no show, so no track table applies to it.
        LuaTable? track = adType switch { AdType.Inter => m_Inter.ShowTrack, AdType.RV => m_RV.ShowTrack, _ => null };
        if (track != null)
            MergeInto(properties, track);
        SDKComponent? sdk = Services.SDK;
        // Each helper gets its own copy of the dictionary and its own guard, so one that changes
        // the entries or throws does not affect the next.
        Guarded(() => sdk?.TGAHelper?.Track(TGAEvents.MaxIlrd, new Dictionary<string, object?>(properties)));
        Guarded(() => sdk?.AFHelper?.Track(TGAEvents.MaxIlrd, new Dictionary<string, object?>(properties)));
        Guarded(() => sdk?.FirebaseHelper?.Track(TGAEvents.MaxIlrd, new Dictionary<string, object?>(properties)));

        LuaComponent? lua = Lua;
        LuaAdRevenuePaidFromCSEventDelegate? global = lua?.LuaAdRevenuePaidFromCSEventDelegate;
        if (lua != null && global != null)
        {
            Guarded(() =>
            {
                using LuaTable table = lua.NewTable();
                table["adType"] = (int)adType;
                table["adID"] = adUnitID;
                // The scripts receive the amount at 32-bit precision: 0.1 arrives as about
                // 0.100000001.
                table["value"] = (double)(float)revenue;
                table["currency"] = "USD";
                global(adType, table);
            });
        }
        SendImpression(adType, adUnitID, info, impression);
    }

    /// <summary>Adds one banner impression to the stored batch; true when the batch is full and
    /// <paramref name="revenue"/> now holds its total.</summary>
    private bool AddToBannerBatch(ref double revenue, ref string revenueText)
    {
        PersistComponent? persist = Persist;
        // Without storage there is no batch: the banner is reported by itself, with its own
        // revenue.
        if (persist == null)
            return true;
        string stored = persist.GetString(PersistWayType.FileFragment, MAX.ClassifyName, MAX.ItemKey.BannerILRDRevenue, "0") ?? "0";
        // A sum that does not read, or is beyond any real revenue, starts the batch again rather than losing every later impression.
        if (!decimal.TryParse(stored, NumberStyles.Number, CultureInfo.InvariantCulture, out decimal sum) || Math.Abs(sum) > MaxStoredSum)
        {
            Log.Warning("The stored banner revenue is not a number; the batch starts from 0.");
            sum = 0m;
        }
        // Summed as decimal, so small amounts such as 0.1 and 0.2 add up to exactly 0.3 over many
        // impressions.
        decimal total = sum + ToDecimal(revenue);
        m_BannerILRDCount++;
        bool full = m_BannerILRDCount >= BatchSize;
        string keep;
        if (full)
        {
            // The stored sum starts over while the caller gets the total. With a batch of 3, a
            // count of 2, a sum of 0.002 and a new 0.001, the caller reports 0.003 and storage
            // gets "0" and count 0.
            keep = "0";
            revenue = (double)total;
            revenueText = ToDecimal(revenue).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            keep = total.ToString(CultureInfo.InvariantCulture);
        }
        // Turns a full count into 0 and leaves a smaller one as it is.
        m_BannerILRDCount %= BatchSize;
        persist.SetInt(PersistWayType.FileFragment, MAX.ClassifyName, MAX.ItemKey.BannerILRDCount, m_BannerILRDCount);
        persist.SetString(PersistWayType.FileFragment, MAX.ClassifyName, MAX.ItemKey.BannerILRDRevenue, keep);
        // Count and sum are saved together after each impression, so the two still match after a
        // restart.
        persist.Save(PersistWayType.FileFragment, MAX.ClassifyName);
        return full;
    }

    private void SendImpression(AdType adType, string adUnitID, MAXAdInfo info, double impression)
    {
        var properties = new Dictionary<string, object?>
        {
            [TGAEvents.Keys.AdPlatform] = Sdk.PlatformName,
            [TGAEvents.Keys.AdSource] = info.NetworkName,
            [TGAEvents.Keys.AdUnitName] = adUnitID,
            [TGAEvents.Keys.AdFormat] = ((int)adType).ToString(CultureInfo.InvariantCulture),
            [TGAEvents.Keys.Value] = impression,
            [TGAEvents.Keys.Currency] = "USD",
        };
        SDKComponent? sdk = Services.SDK;
        Guarded(() => sdk?.FirebaseHelper?.Track(TGAEvents.AdImpression, new Dictionary<string, object?>(properties)));
        Guarded(() => sdk?.TGAHelper?.Track(TGAEvents.AdImpression, new Dictionary<string, object?>(properties)));
        Guarded(() => sdk?.AFHelper?.Track(TGAEvents.AdImpression, new Dictionary<string, object?>(properties)));
    }

    // A 64-bit float keeps 15 significant digits as a decimal; a revenue beyond any real one (or not a number) counts as nothing.
    private static decimal ToDecimal(double value) => double.IsFinite(value) && Math.Abs(value) < 1e15 ? (decimal)value : 0m;
}
