/*
 * Plays sounds through the sound component by asset name and follows each request by its serial
 * id, from loading to a voice or to its release. The constructor packs the sound files into
 * bundles, starts the asset layer and builds a component with a mixer and three groups. A request
 * is only recorded when made; the bed has to be stepped before its asset arrives and a voice
 * plays. The reference counts of the loaded assets show whether each load was matched by a
 * release.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Assets;
using Norva.Tests;
using NLua;
using Xunit;

namespace Norva.Runtime.Tests.Audio;

/// <summary>Sounds asked for by serial id, loaded from packed bundles.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private const string Folder = "Assets/Sounds";
    private readonly AssetTestBed m_Bed = new();
    private readonly SoundComponent m_Sound;

    public SoundManagerTests()
    {
        // All files must be added before Pack, and the bundles be there before Start, since the
        // tests load only from what was packed.
        m_Bed.File("Assets/Sounds/click.wav", WavBytes.Tone(0.2, 22050))
            .File("Assets/Sounds/loop.wav", WavBytes.Tone(1.0, 22050))
            .File("Assets/Sounds/notes.txt", "not a sound");
        m_Bed.Pack();
        m_Bed.Start();
        var go = new GameObject("Sound");
        // The object stays inactive until the mixer is set, so the component starts with its mixer
        // in place.
        go.SetActive(false);
        m_Sound = go.AddComponent<SoundComponent>();
        var mixer = go.AddComponent<AudioMixer>();
        // Master/SFX2 begins like Master/SFX without lying below it, so a lookup by mere prefix
        // could go wrong and be seen.
        mixer.SetGroups(new AudioMixerGroupSetting("Master"), new AudioMixerGroupSetting("Master/SFX", 0.5f),
            new AudioMixerGroupSetting("Master/SFX/1"), new AudioMixerGroupSetting("Master/SFX2"));
        m_Sound.AudioMixer = mixer;
        go.SetActive(true);
        // Two voices, one and none: enough for replacement, for a second group and for a request
        // that finds no voice.
        Assert.True(m_Sound.AddSoundGroup("SFX", 2));
        Assert.True(m_Sound.AddSoundGroup("Other", 1));
        Assert.True(m_Sound.AddSoundGroup("Empty", 0));
    }

    public void Dispose() => m_Bed.Dispose();

    private int Play(string asset, string group = "SFX", PlaySoundParams? p = null)
        => m_Sound.PlaySound(Folder, asset, group, p, System.Numerics.Vector3.Zero);

    /// <summary>
    /// Gives 0 for an asset that is not in the loaded list, so a released asset and one never
    /// loaded look the same.
    /// </summary>
    private int RefCount(string asset)
    {
        foreach (var (_, record) in m_Bed.Assets.LoadedList)
            if (record.AssetName == asset) return record.RefCount;
        return 0;
    }

    private SoundAgent Voice(string group, int index) => m_Sound.GetSoundGroup(group)!.SoundAgents[index];

    [Fact]
    public void Serial_ids_are_1_2_3_whatever_happens_to_the_requests()
    {
        // An unknown group is not refused at once: id 1 is listed as loading and disappears when
        // its asset arrives.
        Assert.Equal(1, Play("click", "NoSuchGroup"));
        Assert.Equal(2, m_Sound.PlaySound("Sounds", "click", "SFX", null, System.Numerics.Vector3.Zero));
        // The call throws but has already used up id 3, so the next request gets 4.
        Assert.Throws<NorvaException>(() => Play("click", ""));
        Assert.Equal(4, Play("missing-asset"));
        Assert.Equal(5, Play("loop"));
        // The asset layer refused the path outside "Assets": that id is not left loading for ever.
        Assert.Equal([1, 4, 5], m_Sound.GetAllLoadingSoundSerialIDs());
        m_Bed.Step(3);
        // An asset missing from its bundle is dropped later by the asset layer without an answer: it stays loading.
        Assert.Equal([4], m_Sound.GetAllLoadingSoundSerialIDs());
        // Stopping is what clears the stuck id; it returns true because the id was still loading.
        Assert.True(m_Sound.StopSound(4));
        Assert.Empty(m_Sound.GetAllLoadingSoundSerialIDs());
        Assert.Equal(5, Voice("SFX", 0).SerialID);
        Assert.True(Voice("SFX", 0).IsPlaying);
    }

    [Fact]
    public void A_sound_is_loading_for_at_least_a_frame_and_then_plays_with_copied_parameters()
    {
        var p = new PlaySoundParams { VolumeInSoundGroup = 0.5f, Loop = true };
        int id = Play("loop", "SFX", p);
        p.VolumeInSoundGroup = 0.1f; // reused by the caller: the request keeps its own copy
        Assert.True(m_Sound.IsLoadingSound(id));
        m_Bed.Step(3);
        SoundAgent voice = Voice("SFX", 0);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.5f, voice.VolumeInSoundGroup);
        Assert.True(voice.Loop);
    }

    [Fact]
    public void Stop_while_loading_releases_on_arrival_and_plays_nothing()
    {
        int id = Play("click");
        // The id is forgotten at once, but the load itself goes on; its asset has to be released
        // when it arrives, which the reference counts below check.
        Assert.True(m_Sound.StopSound(id));
        Assert.False(m_Sound.IsLoadingSound(id));
        // The same assets are asked for again and by two groups, so the counts reach 0 only if
        // each request is released separately.
        int[] others = [Play("loop"), Play("loop", "Other"), Play("click", "Other")];
        m_Sound.StopAllLoadingSounds();
        Assert.Empty(m_Sound.GetAllLoadingSoundSerialIDs());
        m_Bed.Step(3);
        Assert.All(m_Sound.GetAllSoundGroups().SelectMany(g => g.SoundAgents), v => Assert.False(v.IsPlaying));
        Assert.Equal(0, RefCount("click"));
        Assert.Equal(0, RefCount("loop"));
        // A sound stopped while loading has no voice and is no longer loading, so a second stop
        // finds nothing.
        Assert.False(m_Sound.StopSound(others[0]));
    }

    [Fact]
    public void Unknown_ids_stop_false_pause_throws_resume_false()
    {
        Assert.False(m_Sound.StopSound(99));
        // Pause is the odd one of the three: an unknown id throws, where stop and resume return
        // false.
        Assert.Equal("无法找到 Sound '99'。", Assert.Throws<NorvaException>(() => m_Sound.PauseSound(99)).Message);
        Assert.False(m_Sound.ResumeSound(99));
    }

    [Fact]
    public void Loads_and_releases_balance_over_replacement_refusal_missing_groups_and_an_empty_group()
    {
        // The loop is asked for six times: four requests for two voices, one for a group without
        // voices and one for an unknown group. Only the two that still play may keep a reference.
        for (int i = 0; i < 4; i++) Play("loop", "SFX", new PlaySoundParams { Loop = true });
        Play("loop", "Empty");
        Play("loop", "NoSuchGroup");
        Play("notes");
        m_Bed.Step(3);
        // Two voices hold the loop; the replaced, the refused and the unplaced were released.
        Assert.Equal(2, RefCount("loop"));
        Assert.Equal(0, RefCount("notes"));
        // Resetting a voice releases the asset it holds, which brings the count from 2 to 0.
        foreach (SoundGroup g in m_Sound.GetAllSoundGroups())
            foreach (SoundAgent v in g.SoundAgents) v.Reset();
        Assert.Equal(0, RefCount("loop"));
    }

    [Fact]
    public void Groups_and_voices_are_routed_into_the_mixer_by_full_path()
    {
        SoundGroup sfx = m_Sound.GetSoundGroup("SFX")!;
        Assert.Equal("Master/SFX", sfx.SoundGroupHelper.AudioMixerGroup!.Path);
        // The mixer has no Master/SFX/0, so voice 0 falls back to the group's path, while voice 1
        // has its own. The group Other has no entry at all and goes to Master.
        Assert.Equal("Master/SFX", Voice("SFX", 0).Helper.AudioMixerGroup!.Path);
        Assert.Equal("Master/SFX/1", Voice("SFX", 1).Helper.AudioMixerGroup!.Path);
        Assert.Equal("Master", Voice("Other", 0).Helper.AudioMixerGroup!.Path);
        Assert.Equal("SoundAgent - SFX - 1", Voice("SFX", 1).Helper.gameObject.name);
        Assert.Equal("SoundGroup - SFX", sfx.SoundGroupHelper.gameObject.name);
        // A name already in use is refused with false, and the existing group keeps its 2 voices
        // instead of getting 3.
        Assert.False(m_Sound.AddSoundGroup("SFX", 3));
        Assert.Equal(2, sfx.SoundAgentCount);
        Assert.Equal(3, m_Sound.SoundGroupCount);
    }

    [Fact]
    public void The_script_table_form_reads_its_keys_and_returns_0_without_a_table()
    {
        // The 0 uses up no serial id: the first real request below still gets 1.
        Assert.Equal(0, m_Sound.PlaySound((LuaTable?)null));
        using var lua = new NLua.Lua();
        // Pitch is left out and expected to be 1 below, so that key is optional. The second table
        // has only the three names and is refused with an exception, so not every key may be
        // missing.
        lua.DoString("t = { ABPath = 'Assets/Sounds', AssetName = 'loop', GroupName = 'SFX', Priority = 2, Loop = true, Volume = 0.5, SpatialBlend = 0, MaxDistance = 50, WorldPosition = { x = 1, y = 2, z = 3 } }");
        lua.DoString("bad = { ABPath = 'Assets/Sounds', AssetName = 'loop', GroupName = 'SFX' }");
        Assert.Equal(1, m_Sound.PlaySound((LuaTable)lua["t"]));
        Assert.Throws<NorvaException>(() => { m_Sound.PlaySound((LuaTable)lua["bad"]); });
        m_Bed.Step(3);
        SoundAgent voice = Voice("SFX", 0);
        // The table's Volume arrives as the voice's own volume within its group.
        Assert.Equal(0.5f, voice.VolumeInSoundGroup);
        Assert.Equal(1f, voice.Pitch);
        Assert.Equal(2, voice.Priority);
        Assert.Equal(50f, voice.MaxDistance);
    }
}
