/*
 * Publishes the registered framework services as static properties and sets the process-wide
 * culture. Awake sets the culture and Start fills the properties through FetchServices, which
 * looks each service up by type in NorvaComponentsGroup. ProcedureComponent.Start calls the same
 * method earlier when Root.Procedure is not yet that component, so the fill can run more than
 * once. Snapshot pairs each property's name with its present value.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Static access to the twenty framework services, filled once when the root starts.</summary>
public sealed class Root : MonoBehaviour
{
    /// <summary>
    /// Each property is null until FetchServices has run, and stays null for a service that is not
    /// registered, so callers need a null check. A new service needs three edits: a property here,
    /// a lookup in FetchServices and an entry in Snapshot.
    /// </summary>
    public static LauncherComponent? Launcher { get; private set; }
    public static AssetComponent? Asset { get; private set; }
    public static LuaComponent? Lua { get; private set; }
    public static NetworkComponent? Network { get; private set; }
    public static DownloadComponent? Download { get; private set; }
    public static EventComponent? Event { get; private set; }
    public static ConfigComponent? Config { get; private set; }
    public static TableComponent? Table { get; private set; }
    public static PersistComponent? Persist { get; private set; }
    public static LocalizationComponent? Localization { get; private set; }
    public static UIComponent? UI { get; private set; }
    public static HotfixComponent? Hotfix { get; private set; }
    public static SDKComponent? SDK { get; private set; }
    public static ProcedureComponent? Procedure { get; private set; }
    public static TouchComponent? Touch { get; private set; }
    public static PlayingComponent? Playing { get; private set; }
    public static SceneComponent? Scene { get; private set; }
    public static SoundComponent? Sound { get; private set; }
    public static VibrateComponent? Vibrate { get; private set; }
    public static DebuggerComponent? Debugger { get; private set; }

    /// <summary>
    /// With the invariant culture, code that formats or parses without naming a culture gives the
    /// same text on every device: 1.5 becomes "1.5", even where the system's settings would write
    /// "1,5".
    /// </summary>
    protected override void Awake() => SetCulture(CultureInfo.InvariantCulture);

    /// <summary>
    /// Repeats the lookups even if ProcedureComponent has already caused them, which also picks up
    /// services registered in between.
    /// </summary>
    protected override void Start() => FetchServices();

    /// <summary>Copies the registered services into the properties; a service that did not register reads as null.</summary>
    internal static void FetchServices()
    {
        // The lookups do not depend on each other, so their order is free. Each one overwrites its
        // property, whatever an earlier call left there.
        Launcher = NorvaComponentsGroup.GetComponent<LauncherComponent>();
        Asset = NorvaComponentsGroup.GetComponent<AssetComponent>();
        Lua = NorvaComponentsGroup.GetComponent<LuaComponent>();
        Network = NorvaComponentsGroup.GetComponent<NetworkComponent>();
        Download = NorvaComponentsGroup.GetComponent<DownloadComponent>();
        Event = NorvaComponentsGroup.GetComponent<EventComponent>();
        Config = NorvaComponentsGroup.GetComponent<ConfigComponent>();
        Table = NorvaComponentsGroup.GetComponent<TableComponent>();
        Persist = NorvaComponentsGroup.GetComponent<PersistComponent>();
        Localization = NorvaComponentsGroup.GetComponent<LocalizationComponent>();
        UI = NorvaComponentsGroup.GetComponent<UIComponent>();
        Hotfix = NorvaComponentsGroup.GetComponent<HotfixComponent>();
        SDK = NorvaComponentsGroup.GetComponent<SDKComponent>();
        Procedure = NorvaComponentsGroup.GetComponent<ProcedureComponent>();
        Touch = NorvaComponentsGroup.GetComponent<TouchComponent>();
        Scene = NorvaComponentsGroup.GetComponent<SceneComponent>();
        Sound = NorvaComponentsGroup.GetComponent<SoundComponent>();
        Playing = NorvaComponentsGroup.GetComponent<PlayingComponent>();
        Vibrate = NorvaComponentsGroup.GetComponent<VibrateComponent>();
        Debugger = NorvaComponentsGroup.GetComponent<DebuggerComponent>();
    }

    /// <summary>The twenty properties in declaration order with what each holds (null when missing).</summary>
    public static IReadOnlyList<(string Property, NorvaComponent? Service)> Snapshot() =>
    [
        (nameof(Launcher), Launcher), (nameof(Asset), Asset), (nameof(Lua), Lua), (nameof(Network), Network),
        (nameof(Download), Download), (nameof(Event), Event), (nameof(Config), Config), (nameof(Table), Table),
        (nameof(Persist), Persist), (nameof(Localization), Localization), (nameof(UI), UI), (nameof(Hotfix), Hotfix),
        (nameof(SDK), SDK), (nameof(Procedure), Procedure), (nameof(Touch), Touch), (nameof(Playing), Playing),
        (nameof(Scene), Scene), (nameof(Sound), Sound), (nameof(Vibrate), Vibrate), (nameof(Debugger), Debugger),
    ];

    /// <summary>
    /// Takes effect for the whole process, not just this object.
    /// </summary>
    private static void SetCulture(CultureInfo culture)
    {
        // Only NorvaException is caught; the ArgumentNullException that a null culture raises at
        // CurrentCulture would reach the caller. The one call passes InvariantCulture, which is
        // not null.
        try
        {
            // The two defaults apply to threads that have not been given a culture of their own,
            // including ones started later.
            CultureInfo.DefaultThreadCurrentCulture = culture;
            CultureInfo.DefaultThreadCurrentUICulture = culture;
            // The calling thread may already have its own culture, which the defaults would not
            // replace, so it is set directly as well.
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }
        catch (NorvaException)
        {
            // Nothing in here raises the framework's own exception today; keep the contract anyway.
        }
    }
}
