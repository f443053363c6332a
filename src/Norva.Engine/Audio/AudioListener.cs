namespace Norva.Engine;

/// <summary>The ears of the scene: sound is heard only while at least one enabled listener exists.</summary>
public sealed class AudioListener : Behaviour
{
    private bool m_Counted;

    internal override void InvokeOnEnable() => Count(true);
    internal override void InvokeOnDisable() => Count(false);
    internal override void InvokeOnDestroy() => Count(false);

    private void Count(bool on)
    {
        if (m_Counted == on || !World.HasCurrent) return;
        m_Counted = on;
        World.Current.Audio.ListenerEnabled(on);
    }
}
