using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The one way framework code reaches a service: the one registered now (null when none, or when
/// it was destroyed). <see cref="Root"/> keeps the scripts' copy, taken once when the root starts.</summary>
internal static class Services
{
    public static LauncherComponent? Launcher => Get<LauncherComponent>();
    public static AssetComponent? Asset => Get<AssetComponent>();
    public static LuaComponent? Lua => Get<LuaComponent>();
    public static NetworkComponent? Network => Get<NetworkComponent>();
    public static DownloadComponent? Download => Get<DownloadComponent>();
    public static EventComponent? Event => Get<EventComponent>();
    public static ConfigComponent? Config => Get<ConfigComponent>();
    public static TableComponent? Table => Get<TableComponent>();
    public static PersistComponent? Persist => Get<PersistComponent>();
    public static LocalizationComponent? Localization => Get<LocalizationComponent>();
    public static UIComponent? UI => Get<UIComponent>();
    public static HotfixComponent? Hotfix => Get<HotfixComponent>();
    public static SDKComponent? SDK => Get<SDKComponent>();
    public static ProcedureComponent? Procedure => Get<ProcedureComponent>();
    public static TouchComponent? Touch => Get<TouchComponent>();
    public static PlayingComponent? Playing => Get<PlayingComponent>();
    public static SceneComponent? Scene => Get<SceneComponent>();
    public static SoundComponent? Sound => Get<SoundComponent>();
    public static VibrateComponent? Vibrate => Get<VibrateComponent>();
    public static DebuggerComponent? Debugger => Get<DebuggerComponent>();

    private static T? Get<T>() where T : NorvaComponent => NorvaComponentsGroup.GetComponent<T>().OrNull();
}
