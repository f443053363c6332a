namespace Norva.Runtime;

/// <summary>Launcher settings: frame rate, game speed, sleep and background, pause and quit forwarding.</summary>
public class LauncherComponent : NorvaComponent
{
    public bool m_EditorResourceMode;
    public bool m_LuacMode;
    public bool m_LuaHotReloadMode;
}
