using NLua;

namespace Norva.Runtime;

/// <summary>Vibrations for the scripts: the default one, presets, constant and emphasis steps after a wait, and
/// named groups of steps; values out of range are dropped here (group steps are clamped by the haptics layer).</summary>
public sealed class VibrateComponent : NorvaComponent
{
    private VibrateManager? m_VibrateManager;

    public VibrateManager VibrateManager => m_VibrateManager ??= new VibrateManager();

    protected override void Awake()
    {
        base.Awake();
        m_VibrateManager ??= new VibrateManager();
    }

    public void Play() => VibrateManager.Play();

    public void Play(VibrateType type) => VibrateManager.Play(type);

    public void PlayCustom(float intensity, float sharpness, float preDuration, float duration)
    {
        if (duration >= 0 && preDuration >= 0 && intensity is >= 0 and <= 1 && sharpness is >= 0 and <= 1)
            VibrateManager.PlayCustom(intensity, sharpness, preDuration, duration, null);
    }

    public void PlayEmphasis(float amplitude, float frequency, float preDuration, float interval)
    {
        if (interval >= 0 && preDuration >= 0 && amplitude is >= 0 and <= 1 && frequency is >= 0 and <= 1)
            VibrateManager.PlayEmphasis(amplitude, frequency, preDuration, interval, null);
    }

    public void PlayCustomGroup(LuaTable? luaTable)
    {
        if (luaTable != null) VibrateManager.PlayCustomGroup(luaTable);
    }

    public void PlayEmphasisGroup(LuaTable? luaTable)
    {
        if (luaTable != null) VibrateManager.PlayEmphasisGroup(luaTable);
    }

    public void StopAll() => VibrateManager.StopAll();
    public void SetEnable(bool enable) => VibrateManager.SetEnable(enable);
    public bool GetEnable() => VibrateManager.GetEnable();
    public bool IsSupported() => VibrateManager.IsSupported();
}
