/*
 * Checks how an audio source, its mixer group and the scene's listener together decide what is
 * heard. Each test builds game objects in the world that EngineTest provides, sets the source's
 * fields, steps the world and reads HeardGain. Gains are read after a step because changes to
 * groups and listeners reach the voice during a frame, not when they are set. A gain of zero and a
 * stopped source are kept apart throughout.
 */
using Norva.Engine;
using Norva.Tests;
using Xunit;

namespace Norva.Engine.Tests.Audio;

/// <summary>Sources, the listener and mixer groups, in a running world.</summary>
public sealed class AudioSourceTests : EngineTest
{
    /// <summary>
    /// One second long, so it is still playing after the one to three short steps a test takes.
    /// </summary>
    private readonly AudioClip m_Clip = new("tone", WavBytes.Tone(1.0, 22050), "wav");

    /// <summary>
    /// Groups keep their default volume and mute; tests that need other values call SetGroups
    /// themselves.
    /// </summary>
    private static AudioMixer Mixer(params string[] paths)
    {
        var mixer = new GameObject("mixer").AddComponent<AudioMixer>();
        mixer.SetGroups(paths.Select(p => new AudioMixerGroupSetting(p)).ToArray());
        return mixer;
    }

    /// <summary>
    /// A match is the group at the path and those below it, in listed order. Paths start at the
    /// root, so "SFX" alone finds nothing, and "Master/SF" is no match for "Master/SFX". Outer
    /// slashes are ignored, an empty string finds all the groups, and null finds none.
    /// </summary>
    [Theory]
    [InlineData("Master/SFX", "Master/SFX Master/SFX/UI")]
    [InlineData("Master/SFX2", "Master/SFX2")]
    [InlineData("/Master/SFX/", "Master/SFX Master/SFX/UI")]
    [InlineData("Master/SF", "")]
    [InlineData("SFX", "")]
    [InlineData("Master/SFX/UI", "Master/SFX/UI")]
    [InlineData("Master", "Master Master/SFX Master/SFX/UI Master/SFX2 Master/Music")]
    [InlineData("", "Master Master/SFX Master/SFX/UI Master/SFX2 Master/Music")]
    [InlineData(null, "")]
    public void Groups_are_found_by_whole_path_segments(string? sought, string expected)
    {
        AudioMixer mixer = Mixer("Master", "Master/SFX", "Master/SFX/UI", "Master/SFX2", "Master/Music");
        Assert.Equal(expected, string.Join(' ', mixer.FindMatchingGroups(sought).Select(g => g.Path)));
    }

    /// <summary>
    /// "Master/A/B" brings in Master and Master/A ahead of itself. "Master//C" is dropped with one
    /// logged error, and Master/D after it is still added, without a second Master.
    /// </summary>
    [Fact]
    public void A_listed_group_gets_its_missing_parents_and_a_path_with_an_empty_part_is_refused()
    {
        AudioMixer mixer = Mixer("Master/A/B", "Master//C", "Master/D");
        Assert.Equal("Master Master/A Master/A/B Master/D", string.Join(' ', mixer.FindMatchingGroups("").Select(g => g.Path)));
        Assert.Single(Errors);
    }

    // The heard gain: the source's volume and mute, the group chain's gains and mutes, and a listener.
    [Theory]
    [InlineData(0.5f, false, 1f, 1f, false, true, 0.5f)]
    [InlineData(0.5f, true, 1f, 1f, false, true, 0f)]
    [InlineData(0.5f, false, 0.5f, 0.8f, false, true, 0.2f)]
    [InlineData(1f, false, 0.5f, 0.8f, true, true, 0f)]
    [InlineData(1f, false, 1f, 1f, false, false, 0f)]
    public void The_heard_gain_is_volume_by_mute_by_group_chain_by_listener(float volume, bool mute, float master, float sfx, bool masterMute, bool listener, float heard)
    {
        // The factors multiply: 0.5 for the source, 0.5 for Master and 0.8 for SFX give 0.2. A
        // mute on the source or on the parent group, or no listener, makes the product 0.
        var mixer = new GameObject("mixer").AddComponent<AudioMixer>();
        mixer.SetGroups(new AudioMixerGroupSetting("Master", master, masterMute), new AudioMixerGroupSetting("Master/SFX", sfx));
        if (listener) new GameObject("ears").AddComponent<AudioListener>();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = m_Clip;
        source.volume = volume;
        source.mute = mute;
        // The group sought comes first in the result, ahead of any below it.
        source.outputAudioMixerGroup = mixer.FindMatchingGroups("Master/SFX")[0];
        source.Play();
        World.Step();
        Assert.Equal(heard, source.HeardGain, 4);
        // This holds in the silent rows too: a muted source goes on playing.
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_group_change_and_the_listener_going_away_reach_the_voice_in_the_next_frame()
    {
        AudioMixer mixer = Mixer("Master", "Master/SFX");
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = m_Clip;
        source.outputAudioMixerGroup = mixer.FindMatchingGroups("Master/SFX")[0];
        source.Play();
        World.Step();
        Assert.Equal(1f, source.HeardGain);
        // The volume changes on the parent, while the source plays into the child, so the new gain
        // has to come down the chain.
        mixer.FindMatchingGroups("Master")[0].volume = 0.25f;
        World.Step();
        Assert.Equal(0.25f, source.HeardGain);
        ears.enabled = false;
        World.Step();
        Assert.Equal(0f, source.HeardGain);
        Assert.True(source.isPlaying); // unheard, not stopped
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Play_on_awake_starts_the_clip_when_the_source_is_enabled_and_disabling_stops_it(bool playOnAwake, bool plays)
    {
        var go = new GameObject("s");
        // The object is inactive while the fields are set, because enabling the source is the
        // moment playOnAwake is read.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = m_Clip;
        source.playOnAwake = playOnAwake;
        // A start position other than 0 makes the last check mean something: disabling must rewind
        // to 0, even for a source that never played.
        source.time = 0.5f;
        go.SetActive(true);
        Assert.Equal(plays, source.isPlaying);
        go.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    /// <summary>
    /// Out-of-range values go to the nearest limit: 7 to 1, -1 to 0 and 9 to 5. NaN has no nearest
    /// limit, and maxDistance reads 500 after it. The gain stays 1 in spite of the full spatial
    /// blend.
    /// </summary>
    [Fact]
    public void The_three_d_fields_are_stored_and_clamped_but_change_nothing_heard()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = m_Clip;
        source.spatialBlend = 7f;
        source.minDistance = -1f;
        source.maxDistance = float.NaN;
        source.dopplerLevel = 9f;
        source.Play();
        World.Step();
        Assert.Equal((1f, 0f, 500f, 5f), (source.spatialBlend, source.minDistance, source.maxDistance, source.dopplerLevel));
        Assert.Equal(1f, source.HeardGain);
    }
}
