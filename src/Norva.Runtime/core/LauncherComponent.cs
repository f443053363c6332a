using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Launcher settings: frame rate, game speed, sleep and background, pause and quit forwarding.</summary>
public class LauncherComponent : NorvaComponent
{
    // The settings the asset, configuration and path code read; the launcher's own behaviour lives elsewhere.
    public bool m_EditorResourceMode = true;
    public bool m_EditorResourceForceABInfoMode;
    public bool m_DevelopMode = true;
    public bool m_LuacMode;

    /// <summary>Always false in this build: the platform word is "Android".</summary>
    public bool IsAmazonStore => false;

    protected override void Awake()
    {
        base.Awake();
        // Loose project files exist only in a development run.
        if (!Application.isEditor)
        {
            m_EditorResourceMode = false;
            m_LuacMode = true;
        }
    }
}
