/*
 * Holds compile-time values only: version texts, the draw orders of built-in screens, and the
 * names under which persistent data is stored. Each class inside Persist describes one section,
 * joining its storage way and section name with the item names in its ItemKey class. Being
 * constants, the values are copied into the assemblies that use them, so those must be rebuilt
 * after a change.
 */
namespace Norva.Runtime;

/// <summary>Values fixed at build time.</summary>
public static class Constants
{
    /// <summary>The game version assumed when none is stored.</summary>
    public const string MinGameVersion = "0.0.1";
    public const string NorvaVersion = "1.1.0";

    // Draw orders of the built-in screens, above every game UI (which stays below 32755).
    /// <summary>Reserved for a launch screen; no built-in screen uses it.</summary>
    public const int LaunchUIZOrder = 32755;
    /// <summary>
    /// The orders run without a gap from 32755 to 32767, the top of the 16-bit range. A new screen
    /// between two others therefore means renumbering, and it cannot go above the toasts.
    /// </summary>
    public const int SplashUIZOrder = 32756;
    public const int HotfixUIZOrder = 32757;
    /// <summary>
    /// One above the hotfix screen, so the error covers it when both are showing.
    /// </summary>
    public const int HotfixErrorUIZOrder = 32758;
    /// <summary>Reserved for the browser build's loading view.</summary>
    public const int WebGLUIZOrder = 32759;
    public const int AppDownloadUIZOrder = 32760;
    public const int PreloadUIZOrder = 32761;
    public const int WaitingUIZOrder = 32762;
    /// <summary>
    /// Above the preload and waiting screens, so a transition hides them, but below the consent,
    /// review and feedback screens that follow.
    /// </summary>
    public const int ProcedureTransitionUIZOrder = 32763;
    public const int GDPRUIZOrder = 32764;
    public const int AppReviewUIZOrder = 32765;
    public const int AppFeedbackUIZOrder = 32766;
    /// <summary>Toasts: the highest 16-bit draw order.</summary>
    public const int FloatWordsUIZOrder = 32767;

    /// <summary>Section and item names of the framework's persistent data. Way 0 is the file-fragment way.</summary>
    public static class Persist
    {
        /// <summary>
        /// The texts in these sections name data already saved on devices. Renaming a constant is
        /// harmless, but changing its text makes reads look under a new name and miss the old data.
        /// </summary>
        public static class Common
        {
            /// <summary>
            /// Each section states its own way, so one can be changed without the others; all five
            /// use 0.
            /// </summary>
            public const byte WayType = 0;
            public const string ClassifyName = "CommonInfos";

            public static class ItemKey
            {
                public const string Version = "Version";
                public const string Language = "Language";
            }
        }

        public static class GDPR
        {
            public const byte WayType = 0;
            public const string ClassifyName = "GDPRInfos";

            public static class ItemKey
            {
                /// <summary>
                /// The prefix is part of the stored text for the first two items only; the other
                /// three are stored without it.
                /// </summary>
                public const string GDPROver = "GDPROver";
                public const string GDPRNeedFlagFromNet = "GDPRNeedFlagFromNet";
                public const string HasUserConsent = "HasUserConsent";
                public const string IsSell = "IsSell";
                public const string IsAgeReachStandard = "IsAgeReachStandard";
            }
        }

        public static class MAX
        {
            public const byte WayType = 0;
            public const string ClassifyName = "MAXInfos";

            /// <summary>
            /// ItemKey repeats in every section, so callers reach an item through its section, as
            /// in Persist.MAX.ItemKey.BannerILRDCount.
            /// </summary>
            public static class ItemKey
            {
                public const string BannerILRDCount = "BannerILRDCount";
                public const string BannerILRDRevenue = "BannerILRDRevenue";
            }
        }

        public static class Permission
        {
            public const byte WayType = 0;
            public const string ClassifyName = "PermissionInfos";

            public static class ItemKey
            {
                public const string IsAuthorized = "IsAuthorized";
            }
        }

        /// <summary>
        /// The largest section: order states, finished and failed order IDs and purchase totals
        /// share one section name, so their item texts must stay distinct.
        /// </summary>
        public static class IAP
        {
            public const byte WayType = 0;
            public const string ClassifyName = "IAPInfos";

            public static class ItemKey
            {
                public const string OrderingStates = "OrderingStates";
                public const string NonConsumeDotDatas = "NonConsumeDotDatas";
                public const string SubscriptionDotDatas = "SubscriptionDotDatas";
                public const string FinishedOrderIDs = "FinishedOrderIDs";
                public const string FinishedFailedOrderIDs = "FinishedFailedOrderIDs";
                public const string FinishedOrderFirstTime = "FinishedOrderFirstTime";
                public const string FinishedOrderLatestTime = "FinishedOrderLatestTime";
                public const string FinishedOrderLatestTimeInterval = "FinishedOrderLatestTimeInterval";
                public const string FinishedOrderTotalCount = "FinishedOrderTotalCount";
                public const string FinishedOrderTotalMoney = "FinishedOrderTotalMoney";
                public const string FinishedUserLayerInfo = "FinishedUserLayerInfo";
                /// <summary>
                /// The Third and Amazon items repeat the ordering, finished and failed trio under
                /// texts of their own, so the groups do not overwrite the unprefixed items or each
                /// other.
                /// </summary>
                public const string ThirdOrderingStates = "ThirdOrderingStates";
                public const string ThirdFinishOrderIDs = "ThirdFinishOrderIDs";
                // Its stored text is not its own name: saved data is keyed by this text.
                public const string ThirdFailedOrderIDs = "ThirdErrorOrderIDs";
                public const string AmazonOrderingStates = "AmazonOrderingStates";
                public const string AmazonFinishOrderIDs = "AmazonFinishOrderIDs";
                public const string AmazonFailedOrderIDs = "AmazonFailedOrderIDs";
            }
        }
    }
}
