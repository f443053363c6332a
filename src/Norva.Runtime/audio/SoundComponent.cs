/*
 * Puts the sound system on a scene object and forwards the public calls to one SoundManager, which
 * keeps the groups, the serial ids and the loads. Start turns the serialized shells into groups
 * through AddSoundGroup, which makes a child object with a helper, registers the group, then adds
 * its voices one by one. The manager is made by Awake or by the first call that needs it,
 * whichever comes first. Script tables are unpacked here into the same play request that the typed
 * overload sends.
 */
using System.Numerics;
using Norva.Engine;
using NLua;

namespace Norva.Runtime;

/// <summary>Sound groups and their voices, built from the groups the scene lists, each on a scene object of its
/// own and routed into the scene's mixer; sounds play by bundle path, asset name and group, and are stopped,
/// paused and resumed by the serial id a request returns.</summary>
public sealed class SoundComponent : NorvaComponent
{
    [SerializeField] private AudioMixer? m_AudioMixer;
    [SerializeField] private SoundGroupShell[] m_SoundGroupShells = [];
    private SoundManager? m_SoundManager;
    private AudioListener? m_AudioListener;

    /// <summary>The scene's mixer; groups and voices added after a change are routed into the new one.</summary>
    public AudioMixer? AudioMixer { get => m_AudioMixer.OrNull(); set => m_AudioMixer = value; }
    public SoundManager? SoundManager => m_SoundManager;
    public AudioListener? AudioListener => m_AudioListener;
    public int SoundGroupCount => Manager.SoundGroupCount;

    /// <summary>
    /// Made on first use, so a call that arrives before Awake still works. The public SoundManager
    /// property reads the bare field and stays null until then.
    /// </summary>
    private SoundManager Manager => m_SoundManager ??= new SoundManager();

    protected override void Awake()
    {
        base.Awake();
        m_SoundManager ??= new SoundManager();
        m_AudioListener = GetComponent<AudioListener>() ?? gameObject.AddComponent<AudioListener>();
    }

    protected override void Start()
    {
        // Each shell has its own try, so a group that throws, for example over an empty name, is
        // logged and the next ones are still made. A repeated name does not throw: AddSoundGroup
        // returns false and the first group stays.
        foreach (SoundGroupShell? shell in m_SoundGroupShells)
        {
            if (shell == null) continue;
            try { AddSoundGroup(shell.Name!, shell.AvoidBeingReplacedBySamePriority, shell.Mute, shell.Volume, shell.AgentCount); }
            catch (NorvaException e) { Log.Error("A sound group of the scene is not made: {0}", e.Message); }
        }
    }

    public bool HasSoundGroup(string soundGroupName) => Manager.HasSoundGroup(soundGroupName);
    public SoundGroup? GetSoundGroup(string soundGroupName) => Manager.GetSoundGroup(soundGroupName);
    public SoundGroup[] GetAllSoundGroups() => Manager.GetAllSoundGroups();
    public void GetAllSoundGroups(List<SoundGroup>? results) => Manager.GetAllSoundGroups(results);

    public bool AddSoundGroup(string soundGroupName, int soundAgentCount) => AddSoundGroup(soundGroupName, false, false, 1f, soundAgentCount);

    /// <summary>
    /// True only when the group and all its voices were made. False covers a name already in use as
    /// well as a helper that could not be made; a null or empty name throws.
    /// </summary>
    public bool AddSoundGroup(string soundGroupName, bool soundGroupAvoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, int soundAgentCount)
    {
        // Tested before the scene object is created, so a duplicate or empty name leaves no stray
        // object under this one.
        if (Manager.HasSoundGroup(soundGroupName)) return false;
        var groupObject = new GameObject(Txt.Format("SoundGroup - {0}", soundGroupName));
        groupObject.transform.SetParent(transform, false);
        SoundGroupHelper? helper = groupObject.AddComponent<SoundGroupHelper>();
        if (!helper.IsAlive()) return false;
        // A group named "Music" takes the first match for "Master/Music", else the first for
        // "Master". With no mixer or no match its mixer group stays unset.
        if (AudioMixer is { } mixer)
            helper.AudioMixerGroup = First(mixer, Txt.Format("Master/{0}", soundGroupName)) ?? First(mixer, "Master");
        // The group has to be registered before its voices, because the manager finds it by name
        // in AddSoundAgent and throws when it is missing.
        if (!Manager.AddSoundGroup(soundGroupName, soundGroupAvoidBeingReplacedBySamePriority, soundGroupMute, soundGroupVolume, helper))
            return false;
        // A count of zero or less gives a registered group without voices, in which every play
        // request ends in SoundGroupHasNotEnoughAgent.
        for (int i = 0; i < soundAgentCount; i++)
            if (!AddSoundAgentHelper(soundGroupName, helper, i)) return false;
        return true;
    }

    private bool AddSoundAgentHelper(string soundGroupName, SoundGroupHelper groupHelper, int index)
    {
        var agentObject = new GameObject(Txt.Format("SoundAgent - {0} - {1}", soundGroupName, index));
        SoundAgentHelper? helper = agentObject.AddComponent<SoundAgentHelper>();
        if (!helper.IsAlive()) return false;
        agentObject.transform.SetParent(groupHelper.transform, false);
        // Voice 0 of "Music" looks for "Master/Music/0" and otherwise shares the group's mixer
        // group, so single voices can be routed apart just by adding mixer groups.
        if (AudioMixer is { } mixer)
            helper.AudioMixerGroup = First(mixer, Txt.Format("Master/{0}/{1}", soundGroupName, index)) ?? groupHelper.AudioMixerGroup;
        Manager.AddSoundAgent(soundGroupName, helper);
        return true;
    }

    /// <summary>
    /// Gives null rather than an empty array, so that callers can chain their fallback with ??.
    /// </summary>
    private static AudioMixerGroup? First(AudioMixer mixer, string path)
    {
        AudioMixerGroup[] found = mixer.FindMatchingGroups(path);
        return found.Length > 0 ? found[0] : null;
    }

    public int[] GetAllLoadingSoundSerialIDs() => Manager.GetAllLoadingSoundSerialIDs();
    public void GetAllLoadingSoundSerialIDs(List<int>? results) => Manager.GetAllLoadingSoundSerialIDs(results);
    public bool IsLoadingSound(int serialID) => Manager.IsLoadingSound(serialID);

    /// <summary>A play request from a script table ("ABPath", "AssetName", "GroupName", "Priority", "Loop", "Volume",
    /// "SpatialBlend", "MaxDistance", "WorldPosition"); no table gives 0.</summary>
    public int PlaySound(LuaTable? luaTable)
    {
        // 0 cannot be mistaken for the first request, since the manager counts up before it hands
        // out an id and so starts at 1.
        if (luaTable == null) return 0;
        string abPath = LuaTables.ReadString(luaTable, "ABPath");
        string assetName = LuaTables.ReadString(luaTable, "AssetName");
        string groupName = LuaTables.ReadString(luaTable, "GroupName");
        int priority = LuaTables.ReadInt(luaTable, "Priority");
        bool loop = LuaTables.ReadBool(luaTable, "Loop");
        float volume = LuaTables.ReadFloat(luaTable, "Volume");
        float spatialBlend = LuaTables.ReadFloat(luaTable, "SpatialBlend");
        float maxDistance = LuaTables.ReadFloat(luaTable, "MaxDistance");
        Vector3 position = LuaTables.ReadVector3(luaTable, "WorldPosition");
        // Settings that are not assigned here, such as FadeInSeconds, keep the defaults of
        // PlaySoundParams.
        var parameters = new PlaySoundParams
        {
            Loop = loop,
            Priority = priority,
            VolumeInSoundGroup = volume,
            SpatialBlend = spatialBlend,
            MaxDistance = maxDistance,
        };
        return Manager.PlaySound(abPath, assetName, groupName, parameters, PlaySoundInfoShell.Create(position));
    }

    public int PlaySound(string abPath, string assetName, string soundGroupName, PlaySoundParams? playSoundParams, Vector3 worldPosition)
        => Manager.PlaySound(abPath, assetName, soundGroupName, playSoundParams, PlaySoundInfoShell.Create(worldPosition));

    /// <summary>
    /// Works on a sound that is still loading as well as on one a voice holds; false means that
    /// neither was found.
    /// </summary>
    public bool StopSound(int serialID) => Manager.StopSound(serialID, 0f);
    public bool StopSound(int serialID, float fadeOutSeconds) => Manager.StopSound(serialID, fadeOutSeconds);
    public void StopAllLoadedSounds() => Manager.StopAllLoadedSounds(0f);
    public void StopAllLoadedSounds(float fadeOutSeconds) => Manager.StopAllLoadedSounds(fadeOutSeconds);
    public void StopAllLoadingSounds() => Manager.StopAllLoadingSounds();
    /// <summary>
    /// Throws when no voice holds the id, which includes a sound still loading. ResumeSound returns
    /// false in the same case.
    /// </summary>
    public void PauseSound(int serialID) => Manager.PauseSound(serialID, 0f);
    public void PauseSound(int serialID, float fadeOutSeconds) => Manager.PauseSound(serialID, fadeOutSeconds);
    public bool ResumeSound(int serialID) => Manager.ResumeSound(serialID, 0f);
    public bool ResumeSound(int serialID, float fadeInSeconds) => Manager.ResumeSound(serialID, fadeInSeconds);
}
