/*
 * Shares a fixed set of voices among the sounds of one group. SoundManager calls PlaySound once an
 * asset has loaded; the group picks a voice, hands it the asset, then sets its id and parameters
 * and starts it. Later stop, pause and resume calls find the voice again by that serial id. Mute
 * and volume are held here and pushed to the voices whenever they change.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>A named pool of voices: a new sound takes an idle voice or replaces one by priority; its mute and
/// volume lie over every voice's own.</summary>
public sealed class SoundGroup
{
    /// <summary>
    /// Kept in the order of adding, which decides which idle voice is taken first.
    /// </summary>
    private readonly List<SoundAgent> m_SoundAgents = new();
    private bool m_Mute;
    private float m_Volume = 1f;

    public SoundGroup(string name, SoundGroupHelper soundGroupHelper)
    {
        if (string.IsNullOrEmpty(name)) throw new NorvaException("Sound group name 无效。");
        if (!soundGroupHelper.IsAlive()) throw new NorvaException("Sound group helper 无效。");
        Name = name;
        SoundGroupHelper = soundGroupHelper;
    }

    public string Name { get; }
    public SoundGroupHelper SoundGroupHelper { get; }
    public int SoundAgentCount => m_SoundAgents.Count;
    public IReadOnlyList<SoundAgent> SoundAgents => m_SoundAgents;
    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            // Stored before the loop, so that a voice reading the group's value while it refreshes
            // gets the new one.
            m_Mute = value;
            foreach (SoundAgent agent in m_SoundAgents) agent.RefreshMute();
        }
    }

    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = value;
            foreach (SoundAgent agent in m_SoundAgents) agent.RefreshVolume();
        }
    }

    public void AddSoundAgent(SoundManager soundManager, SoundAgentHelper soundAgentHelper)
        => m_SoundAgents.Add(new SoundAgent(this, soundManager, soundAgentHelper));

    /// <summary>The voice that plays the sound, or none with the reason.</summary>
    public SoundAgent? PlaySound(int serialID, Norva.Engine.Object? soundAsset, PlaySoundParams playSoundParams, out PlaySoundErrorCode? errorCode)
    {
        errorCode = null;
        SoundAgent? candidate = null;
        int priority = playSoundParams.Priority;
        // A request of priority 5 against busy voices at 3, 1 and 8 takes the one at 1. If they
        // are all at 5, it takes the one whose asset was set earliest, or none when
        // AvoidBeingReplacedBySamePriority is on.
        foreach (SoundAgent agent in m_SoundAgents)
        {
            // An idle voice ends the search even if a busy candidate was already found, so no
            // sound is cut off while a voice is free.
            if (!agent.IsPlaying)
            {
                candidate = agent;
                break;
            }
            int p = agent.Priority;
            if (p < priority)
            {
                if (candidate == null || p < candidate.Priority) candidate = agent;
            }
            else if (!AvoidBeingReplacedBySamePriority && p == priority)
            {
                if (candidate == null || agent.SetSoundAssetTime < candidate.SetSoundAssetTime) candidate = agent;
            }
        }
        // Reached when the group has no voices, or when every voice is busy and none may be
        // replaced at this priority.
        if (candidate == null)
        {
            errorCode = PlaySoundErrorCode.SoundGroupHasNotEnoughAgent;
            return null;
        }
        // The group does not release a refused asset; the null result tells SoundManager to do it.
        if (!candidate.SetSoundAsset(soundAsset))
        {
            errorCode = PlaySoundErrorCode.SetSoundAssetFailure;
            return null;
        }
        // The id is set only after the asset is accepted, so a refused request can't be found by
        // its id. Parameters go on before Play so that the sound starts with them.
        candidate.SerialID = serialID;
        candidate.Apply(playSoundParams);
        candidate.Play(playSoundParams.FadeInSeconds);
        return candidate;
    }

    /// <summary>
    /// The result says whether a voice here holds the id, which lets the manager stop searching at
    /// the first group that does.
    /// </summary>
    public bool StopSound(int serialID, float fadeOutSeconds)
    {
        SoundAgent? agent = Find(serialID);
        agent?.Stop(fadeOutSeconds);
        return agent != null;
    }

    public bool PauseSound(int serialID, float fadeOutSeconds)
    {
        SoundAgent? agent = Find(serialID);
        agent?.Pause(fadeOutSeconds);
        return agent != null;
    }

    public bool ResumeSound(int serialID, float fadeInSeconds)
    {
        SoundAgent? agent = Find(serialID);
        agent?.Resume(fadeInSeconds);
        return agent != null;
    }

    public void StopAllLoadedSounds() => StopAllLoadedSounds(0f);

    public void StopAllLoadedSounds(float fadeOutSeconds)
    {
        foreach (SoundAgent agent in m_SoundAgents)
            if (agent.IsPlaying) agent.Stop(fadeOutSeconds);
    }

    /// <summary>
    /// Matches on the id alone, whether or not the voice is playing.
    /// </summary>
    private SoundAgent? Find(int serialID)
    {
        foreach (SoundAgent agent in m_SoundAgents)
            if (agent.SerialID == serialID) return agent;
        return null;
    }
}
