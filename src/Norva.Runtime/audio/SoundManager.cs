/*
 * Gives each play request a serial id and follows it from the asset load to a voice. PlaySound
 * lists the id as loading and starts the load; OnSoundAssetLoaded then either hands the asset to
 * the group or releases it. A stop during the load moves the id from the loading list to the
 * release set, where it waits for the callback. Once loaded, a sound is found by asking the groups
 * in turn for its id.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The sound groups and the play requests by serial id, while their sounds load and after.</summary>
/// <remarks>Each loaded sound is released exactly once: by a voice's reset, a voice's refusal, a missing group,
/// or its arrival after a stop.</remarks>
public sealed class SoundManager
{
    public const string SoundTypeName = "Sound";

    private readonly Dictionary<string, SoundGroup> m_SoundGroups = new(StringComparer.Ordinal);
    /// <summary>
    /// The same groups as the dictionary, in the order they were added, for listing and searching.
    /// The two must be changed together.
    /// </summary>
    private readonly List<SoundGroup> m_GroupOrder = new();
    private readonly List<int> m_LoadingSoundSerialIDs = new();
    /// <summary>
    /// Ids stopped while their asset was loading. The callback removes each one as it releases the
    /// asset.
    /// </summary>
    private readonly HashSet<int> m_ReleaseOnLoadSerialIDs = new();
    private int m_LastSerialID;
    private AssetComponent? m_AssetComponent;

    // Looked up when first needed, so the order the services wake in does not matter.
    private AssetComponent? Assets => m_AssetComponent.IsAlive() ? m_AssetComponent : m_AssetComponent = Services.Asset;

    public int SoundGroupCount => m_SoundGroups.Count;

    /// <summary>The last serial id given (0 before the first request).</summary>
    public int LastSerialID => m_LastSerialID;

    public bool HasSoundGroup(string soundGroupName) => m_SoundGroups.ContainsKey(Name(soundGroupName));

    public SoundGroup? GetSoundGroup(string soundGroupName) => m_SoundGroups.GetValueOrDefault(Name(soundGroupName));

    public SoundGroup[] GetAllSoundGroups() => m_GroupOrder.ToArray();

    public void GetAllSoundGroups(List<SoundGroup>? results)
    {
        if (results == null) throw new NorvaException("Results 无效。");
        results.Clear();
        results.AddRange(m_GroupOrder);
    }

    public int[] GetAllLoadingSoundSerialIDs() => m_LoadingSoundSerialIDs.ToArray();

    public void GetAllLoadingSoundSerialIDs(List<int>? results)
    {
        if (results == null) throw new NorvaException("Results 无效。");
        results.Clear();
        results.AddRange(m_LoadingSoundSerialIDs);
    }

    public bool IsLoadingSound(int serialID) => m_LoadingSoundSerialIDs.Contains(serialID);

    public bool AddSoundGroup(string soundGroupName, SoundGroupHelper? soundGroupHelper)
        => AddSoundGroup(soundGroupName, false, false, 1f, soundGroupHelper);

    public bool AddSoundGroup(string soundGroupName, bool soundGroupAvoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, SoundGroupHelper? soundGroupHelper)
    {
        string name = Name(soundGroupName);
        // Checked before the duplicate test, so a dead helper throws even when the name is already
        // taken.
        if (!soundGroupHelper.IsAlive()) throw new NorvaException("Sound group helper 无效。");
        if (m_SoundGroups.ContainsKey(name)) return false;
        var group = new SoundGroup(name, soundGroupHelper)
        {
            AvoidBeingReplacedBySamePriority = soundGroupAvoidBeingReplacedBySamePriority,
            Mute = soundGroupMute,
            Volume = soundGroupVolume,
        };
        m_SoundGroups.Add(name, group);
        m_GroupOrder.Add(group);
        return true;
    }

    public void AddSoundAgent(string soundGroupName, SoundAgentHelper soundAgentHelper)
    {
        string name = Name(soundGroupName);
        if (!m_SoundGroups.TryGetValue(name, out SoundGroup? group))
            throw new NorvaException(Txt.Format("Sound group '{0}' 不存在。", name));
        group.AddSoundAgent(this, soundAgentHelper);
    }

    /// <summary>Asks for a sound; its serial id comes back at once (also when the request fails later, or here).
    /// The parameters are copied, so the caller may reuse its record.</summary>
    public int PlaySound(string abPath, string assetName, string soundGroupName, PlaySoundParams? playSoundParams, PlaySoundInfoShell? playSoundInfoShell)
    {
        PlaySoundParams parameters = playSoundParams?.Copy() ?? new PlaySoundParams();
        int serialID = ++m_LastSerialID;
        // An empty name throws here, before the id is listed as loading. An unknown name only
        // gives a null group: the asset is still loaded, then released on arrival.
        SoundGroup? group = GetSoundGroup(soundGroupName);
        // Listed before the load starts, because a callback that ran inside LoadAssetAsync would
        // remove the id first, and adding it afterwards would leave it loading for good.
        m_LoadingSoundSerialIDs.Add(serialID);
        PlaySoundInfo info = PlaySoundInfo.Create(serialID, group, parameters, playSoundInfoShell);
        // Also false when there is no asset component, so the id is then taken off the list at
        // once.
        bool taken = Assets is { } assets && assets.LoadAssetAsync(SoundTypeName, abPath, assetName, (_, asset) => OnSoundAssetLoaded(info, asset));
        // A request the asset layer refused will never arrive: it is not left "loading" for ever.
        if (!taken) m_LoadingSoundSerialIDs.Remove(serialID);
        return serialID;
    }

    private void OnSoundAssetLoaded(PlaySoundInfo info, Norva.Engine.Object? asset)
    {
        // Remove both tests for the stop mark and clears it. StopSound has already taken the id
        // off the loading list, so nothing else is left to tidy.
        if (m_ReleaseOnLoadSerialIDs.Remove(info.SerialID))
        {
            ReleaseSoundAsset(asset);
            return;
        }
        m_LoadingSoundSerialIDs.Remove(info.SerialID);
        if (info.SoundGroup == null)
        {
            ReleaseSoundAsset(asset);
            return;
        }
        SoundAgent? agent = info.SoundGroup.PlaySound(info.SerialID, asset, info.PlaySoundParams!, out _);
        // The reason for the refusal is dropped, and the caller's serial id then belongs to no
        // voice.
        if (agent == null) ReleaseSoundAsset(asset);
    }

    public void ReleaseSoundAsset(Norva.Engine.Object? soundAsset)
    {
        if (soundAsset == null) return;
        Assets?.UnloadAsset(soundAsset, null, false);
    }

    public bool StopSound(int serialID, float fadeOutSeconds = 0f)
    {
        // The load itself is not cancelled. If id 7 is loading, it moves to the release set and
        // true is returned; when the asset arrives it is released without reaching a voice. The
        // fade time plays no part here.
        if (m_LoadingSoundSerialIDs.Remove(serialID))
        {
            m_ReleaseOnLoadSerialIDs.Add(serialID);
            return true;
        }
        foreach (SoundGroup group in m_GroupOrder)
            if (group.StopSound(serialID, fadeOutSeconds)) return true;
        return false;
    }

    /// <summary>
    /// Leaves pending loads alone: they still play when they arrive unless StopAllLoadingSounds is
    /// called too.
    /// </summary>
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (SoundGroup group in m_GroupOrder)
            group.StopAllLoadedSounds(fadeOutSeconds);
    }

    public void StopAllLoadingSounds()
    {
        foreach (int id in m_LoadingSoundSerialIDs)
            m_ReleaseOnLoadSerialIDs.Add(id);
        // Cleared after the loop, since removing ids inside it would break the enumeration.
        m_LoadingSoundSerialIDs.Clear();
    }

    /// <summary>
    /// Only voices are searched, so an id that is still loading, was refused or was never given
    /// ends in the exception.
    /// </summary>
    public void PauseSound(int serialID, float fadeOutSeconds = 0f)
    {
        foreach (SoundGroup group in m_GroupOrder)
            if (group.PauseSound(serialID, fadeOutSeconds)) return;
        throw new NorvaException(Txt.Format("无法找到 Sound '{0}'。", serialID));
    }

    public bool ResumeSound(int serialID, float fadeInSeconds = 0f)
    {
        foreach (SoundGroup group in m_GroupOrder)
            if (group.ResumeSound(serialID, fadeInSeconds)) return true;
        return false;
    }

    /// <summary>
    /// Guards every lookup by name, so a null or empty name fails with the same exception
    /// everywhere. Names are compared ordinally: "Music" and "music" are two groups.
    /// </summary>
    private static string Name(string? soundGroupName)
        => string.IsNullOrEmpty(soundGroupName) ? throw new NorvaException("Sound group name 无效。") : soundGroupName;
}
