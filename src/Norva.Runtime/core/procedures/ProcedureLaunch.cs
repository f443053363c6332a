/*
 * Prepares the game's data at start-up and chooses which procedure follows. OnEnter does the
 * loading in a fixed order, then hands over to consent handling and returns. The move on comes
 * later through the GDPROver event, or directly when there is no platform-services component. Both
 * routes end in MoveOn, where the version-check switch picks the hot update or the preload.
 * LoadLocalization is shared with ProcedureHotfix, which calls it again after an update.
 */
using Norva.Engine;
using Common = Norva.Runtime.Constants.Persist.Common;

namespace Norva.Runtime;

/// <summary>The entry procedure: records the app version, loads manifest, configuration and localization,
/// starts the platform services and waits for consent handling to end.</summary>
public sealed class ProcedureLaunch : ProcedureState
{
    /// <summary>
    /// Kept in a field so that OnLeave unsubscribes the same delegate that OnEnter subscribed.
    /// </summary>
    private readonly NorvaEventHandler<EventParams> m_OnGDPROver;

    public ProcedureLaunch() => m_OnGDPROver = OnGDPROver;

    protected internal override void OnInit(StateMachine<ProcedureComponent> machine)
    {
        base.OnInit(machine);
        Name = nameof(ProcedureLaunch);
    }

    protected internal override void OnEnter(StateMachine<ProcedureComponent> machine)
    {
        RemoveAllContentsOnProcedureTransition = true;
        Step("Recording the app version", RecordAppVersion);
        // Subscribed before InitGDPR is called below, so an end of consent reported during that
        // call still finds its handler.
        Services.Event?.Subscribe(EventCmd.GDPROver, this, m_OnGDPROver);
        if (Services.Launcher?.UseDevicePerformance == true)
            Step("Device quality", DevicePerformance.ModifyQualitySettingsBasedOnPerformanceLevel);
        Step("Loading the bundle manifest", () => Services.Asset?.LoadManifest());
        Step("Loading the configuration", () => Services.Config?.LoadConfigs());
        Step("Loading the localization", () => LoadLocalization());
        Step("Fitting the UI to the screen", () => Services.UI?.RefreshScreenMatchValue());
        // With version checking on, ProcedureHotfix starts these services after its own reload, so
        // starting them here too would do it twice. A missing hot-update component counts as off,
        // matching the choice in MoveOn.
        if (Services.Hotfix?.m_OpenVersionCheck != true)
            Step("Starting the platform services", () => Services.SDK?.InitSDKs());
        base.OnEnter(machine);
        if (Services.SDK != null)
        {
            Step("Consent handling", Services.SDK.InitGDPR);
        }
        else
        {
            Log.Warning("No platform-services component: consent handling is skipped.");
            MoveOn();
        }
    }

    protected internal override void OnUpdate(StateMachine<ProcedureComponent> machine)
    {
        if (EnterOver)
            base.OnUpdate(machine);
    }

    protected internal override void OnLeave(StateMachine<ProcedureComponent> machine, bool isShutdown)
    {
        base.OnLeave(machine, isShutdown);
        Services.Event?.Unsubscribe(EventCmd.GDPROver, this, m_OnGDPROver);
    }

    private static void RecordAppVersion()
    {
        PersistComponent? persist = Services.Persist;
        if (persist == null)
            return;
        // MinGameVersion is passed as the fallback value; storage is written and saved only when
        // the result differs from the running version.
        string? stored = persist.GetString(PersistWayType.FileFragment, Common.ClassifyName, Common.ItemKey.Version, Constants.MinGameVersion);
        if (stored == Application.version)
            return;
        persist.SetString(PersistWayType.FileFragment, Common.ClassifyName, Common.ItemKey.Version, Application.version);
        persist.Save(PersistWayType.FileFragment, Common.ClassifyName);
    }

    /// <summary>Languages, the current one, texts and font tables, then the language set for the launch;
    /// <paramref name="reload"/> empties each table before loading it again.</summary>
    internal static void LoadLocalization(bool reload = false)
    {
        LocalizationComponent? localization = Services.Localization;
        if (localization == null)
            return;
        // Each table is emptied just before its own load, so a reload leaves no entries from
        // before the update.
        if (reload) localization.RemoveAllDefaultLanguages();
        localization.LoadDefaultLanguages();
        localization.InitCurLanguage();
        if (reload) localization.RemoveAllDefaultDatas();
        localization.LoadDefaultDatas();
        if (reload) localization.RemoveAllFontDatas();
        localization.LoadFontDatas();
        localization.SetLanguage(localization.Language, true);
    }

    private void OnGDPROver(object? sender, object? userData, EventParams e)
    {
        // Only an event carrying this procedure as its user data counts; others are ignored.
        if (userData == this)
            MoveOn();
    }

    private void MoveOn()
    {
        Type next = Services.Hotfix?.m_OpenVersionCheck == true ? typeof(ProcedureHotfix) : typeof(ProcedurePreload);
        Step("Moving on from the launch", () => PrepareToNextProcedure(next, null));
    }
}
