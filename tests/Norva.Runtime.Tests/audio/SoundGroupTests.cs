/*
 * Tests how a sound group hands its voices to requests and how volume, mute, fades, pause and
 * resume act on them. Each test builds a group with a set number of voices, plays through the
 * group or directly on a voice, and steps the world by 0.1 s a frame to let fades and clips run.
 * Most checks compare a voice's effective state, which combines its own values with the group's. A
 * derived class repeats all tests on another audio device through the protected constructor.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Core;
using Norva.Tests;
using Xunit;

namespace Norva.Runtime.Tests.Audio;

/// <summary>On the virtual device; <see cref="SoundGroupOnWindowDeviceTests"/> runs the same on the window library's.</summary>
public class SoundGroupTests : FrameworkTest
{
    private readonly SoundManager m_Manager = new();
    /// <summary>
    /// Two seconds last 20 frames, longer than the fade test runs, so a voice that falls silent
    /// there was stopped by its fade and not by the clip's end.
    /// </summary>
    private readonly AudioClip m_Clip = new("tone", WavBytes.Tone(2.0, 22050), "wav");

    /// <summary>
    /// The constructor for a plain run: null leaves the choice of device to the base class.
    /// </summary>
    public SoundGroupTests() : this(null) { }

    protected SoundGroupTests(Func<IAudioDevice>? audio) : base(0.1f, audio) { }

    /// <summary>
    /// Builds a group with its voices as child objects. A voice's index in SoundAgents is the order
    /// of adding, which the tests rely on; 0 voices gives a valid group that can play nothing.
    /// </summary>
    private SoundGroup Group(int voices, bool avoid = false)
    {
        var go = new GameObject("SoundGroup - g");
        var group = new SoundGroup("g", go.AddComponent<SoundGroupHelper>()) { AvoidBeingReplacedBySamePriority = avoid };
        for (int i = 0; i < voices; i++)
        {
            var voice = new GameObject("SoundAgent - g - " + i);
            voice.transform.SetParent(go.transform, false);
            group.AddSoundAgent(m_Manager, voice.AddComponent<SoundAgentHelper>());
        }
        return group;
    }

    /// <summary>
    /// Goes through the group's own choice of voice. The result is null when no voice is taken or
    /// the asset is refused, and error then tells which.
    /// </summary>
    private SoundAgent? Play(SoundGroup group, int id, int priority, out PlaySoundErrorCode? error, Norva.Engine.Object? asset = null)
        => group.PlaySound(id, asset ?? m_Clip, new PlaySoundParams { Priority = priority }, out error);

    // Each case: the priorities the voices play at, in the order their sounds were set ("idle" voices play
    // nothing), the group's rule, the request's priority, and which voice it takes (-1: none).
    public static TheoryData<string, int?[], int[], bool, int, int> Cases => new()
    {
        { "three equal: the earliest goes", [0, 0, 0], [0, 1, 2], false, 0, 0 },
        { "three equal, set in another order", [0, 0, 0], [2, 0, 1], false, 0, 2 },
        { "three equal, the group avoids it", [0, 0, 0], [0, 1, 2], true, 0, -1 },
        { "the lowest below the request", [2, -1, 0], [0, 1, 2], false, 1, 1 },
        { "equal but later than a lower one", [-1, 1], [0, 1], false, 1, 0 },
        { "equal and earlier than a lower one", [-1, 1], [1, 0], false, 1, 1 },
        { "an idle voice after replaceable ones", [0, 0, null], [0, 1], false, 5, 2 },
        { "all above the request", [3, 4], [0, 1], false, 2, -1 },
        { "no voice at all", [], [], false, 0, -1 },
    };

    /// <summary>
    /// The order of setting matters only among equals. With voices at -1 and 1 and a request of 1,
    /// voice 0 is taken if it was set first, but voice 1 if that one was, although voice 0 has the
    /// lower priority.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_takes_an_idle_voice_or_replaces_by_priority(string _, int?[] playing, int[] setOrder, bool avoid, int request, int taken)
    {
        SoundGroup group = Group(playing.Length, avoid);
        // An idle voice is left out of setOrder, so its null priority is never read: for [0, 0,
        // null] the order is [0, 1] and voice 2 stays untouched.
        foreach (int i in setOrder)
        {
            // The voices are driven directly, because a request to the group would pick the voice
            // itself and the order could not be laid down.
            SoundAgent agent = group.SoundAgents[i];
            Assert.True(agent.SetSoundAsset(m_Clip));
            agent.Priority = playing[i]!.Value;
            // Ids from 100 up cannot be mistaken for the request's id 7, which shows below that
            // the voice was really taken over.
            agent.SerialID = 100 + i;
            agent.Play();
        }
        SoundAgent? chosen = Play(group, 7, request, out PlaySoundErrorCode? error);
        if (taken < 0)
        {
            Assert.Null(chosen);
            Assert.Equal(PlaySoundErrorCode.SoundGroupHasNotEnoughAgent, error);
            return;
        }
        Assert.Null(error);
        Assert.Same(group.SoundAgents[taken], chosen);
        Assert.Equal(7, chosen!.SerialID);
        Assert.True(chosen.IsPlaying);
        Assert.Equal(request, chosen.Priority);
    }

    [Fact]
    public void An_asset_that_is_not_a_clip_fails_and_leaves_the_voice_reset_and_silent()
    {
        SoundGroup group = Group(1);
        SoundAgent first = Play(group, 1, 0, out _)!;
        // Leaves the only voice idle but already used, so the checks below show that the failed
        // request also clears what the earlier sound left behind.
        first.Stop();
        SoundAgent? none = Play(group, 2, 0, out PlaySoundErrorCode? error, new TextAsset("notes", "not a sound"));
        Assert.Null(none);
        Assert.Equal(PlaySoundErrorCode.SetSoundAssetFailure, error);
        Assert.False(first.IsPlaying);
        Assert.Null(first.SoundAsset);
        Assert.Null(first.Helper.AudioSource.clip);
        Assert.Equal(DateTime.MinValue, first.SetSoundAssetTime);
    }

    [Fact]
    public void Priority_is_kept_in_the_source_as_128_minus_it()
    {
        // 128 - 5 = 123 in the source, and reading the voice's priority turns it back into 5.
        SoundAgent agent = Play(Group(1), 1, 5, out _)!;
        Assert.Equal(123, agent.Helper.AudioSource.priority);
        Assert.Equal(5, agent.Priority);
    }

    [Fact]
    public void Group_mute_and_volume_lie_over_each_voice_own()
    {
        SoundGroup group = Group(2);
        SoundAgent a = Play(group, 1, 0, out _)!, b = Play(group, 2, 0, out _)!;
        b.MuteInSoundGroup = true;
        group.Mute = true;
        // A voice is muted when either it or its group is. Lifting the group's mute therefore
        // frees a, while b keeps its own.
        Assert.True(a.Mute && b.Mute);
        group.Mute = false;
        Assert.False(a.Mute);
        Assert.True(b.Mute);
        group.Volume = 0.5f;
        a.VolumeInSoundGroup = 0.8f;
        // Effective volume is the product: 0.5 * 0.8 = 0.4 for a, and 0.5 * 1 for b, whose own
        // volume was not changed.
        Assert.Equal(0.4f, a.Volume, 5);
        Assert.Equal(0.5f, b.Volume, 5);
    }

    [Fact]
    public void A_fade_runs_on_scaled_time_and_ends_exactly_at_its_target()
    {
        SoundGroup group = Group(1);
        SoundAgent agent = Play(group, 1, 0, out _)!;
        World.Step();
        agent.Stop(0.5f);
        // The first step runs inside the call and already counts this frame's 0.1 s.
        Assert.Equal(0.8f, agent.Volume, 4);
        // The fade of 0.5 s takes 0.2 off per frame of 0.1 s: 0.8 after the call, 0.2 after three
        // more frames. With the time scale at 0 it stands still, and the voice goes on playing.
        World.Step(3);
        Assert.Equal(0.2f, agent.Volume, 4);
        Time.timeScale = 0f;
        World.Step(5);
        Assert.Equal(0.2f, agent.Volume, 4);
        Assert.True(agent.IsPlaying);
        Time.timeScale = 1f;
        World.Step(2);
        // Compared without a tolerance, because the fade must end on its target itself and not on
        // a rounded sum near it.
        Assert.Equal(0f, agent.Volume);
        Assert.False(agent.IsPlaying);
    }

    [Fact]
    public void A_stop_with_a_fade_on_an_inactive_voice_stops_at_once()
    {
        SoundGroup group = Group(1);
        SoundAgent agent = Play(group, 1, 0, out _)!;
        // No frame is stepped after the stop: an inactive voice cannot wait for a fade, so it must
        // already be silent when the call returns.
        agent.Helper.gameObject.SetActive(false);
        agent.Stop(1f);
        Assert.False(agent.IsPlaying);
    }

    [Fact]
    public void Resuming_returns_to_the_effective_volume_also_when_never_paused_or_paused_mid_fade_in()
    {
        SoundGroup group = Group(2);
        group.Volume = 0.5f;
        SoundAgent never = group.PlaySound(1, m_Clip, new PlaySoundParams { VolumeInSoundGroup = 0.8f }, out _)!;
        // Resuming a voice that was never paused succeeds and must leave it at 0.5 * 0.8 = 0.4,
        // not at a stored volume of 0.
        Assert.True(group.ResumeSound(1, 0f));
        Assert.Equal(0.4f, never.Volume, 5);

        SoundAgent fading = group.PlaySound(2, m_Clip, new PlaySoundParams { FadeInSeconds = 1f }, out _)!;
        // Two frames into a fade-in of 1 s the volume lies between 0 and the target 0.5; the range
        // only makes sure that the pause falls in the middle.
        World.Step(2);
        Assert.InRange(fading.Volume, 0.01f, 0.49f);
        Assert.True(group.PauseSound(2, 0f));
        Assert.False(fading.IsPlaying);
        World.Step(3);
        Assert.True(group.ResumeSound(2, 0f));
        Assert.True(fading.IsPlaying);
        Assert.Equal(0.5f, fading.Volume, 5);
        // 20 frames are 2 s, twice the fade-in, so a fade that had survived the pause would have
        // shown itself.
        World.Step(20);
        Assert.Equal(0.5f, fading.Volume, 5); // the fade-in did not come back
    }

    [Fact]
    public void Stop_pause_and_resume_find_a_voice_by_serial_id_even_after_its_sound_ended()
    {
        SoundGroup group = Group(2);
        SoundAgent agent = group.PlaySound(9, new AudioClip("short", WavBytes.Tone(0.15, 22050), "wav"), new PlaySoundParams(), out _)!;
        // Three frames are 0.3 s, past the clip's 0.15 s. The voice keeps serial id 9 after its
        // sound ended, so stop and pause still find it, while the unknown id 10 gives false.
        World.Step(3);
        Assert.False(agent.IsPlaying);
        Assert.True(group.StopSound(9, 0f));
        Assert.True(group.PauseSound(9, 0f));
        Assert.False(group.ResumeSound(10, 0f));
    }

    /// <summary>
    /// The last case lacks both parts and expects the message about the name, which fixes the order
    /// of the checks.
    /// </summary>
    [Theory]
    [InlineData("", true, "Sound group name 无效。")]
    [InlineData(null, true, "Sound group name 无效。")]
    [InlineData("g", false, "Sound group helper 无效。")]
    [InlineData("", false, "Sound group name 无效。")]
    public void A_group_refuses_a_missing_name_before_a_missing_helper(string? name, bool helper, string message)
    {
        SoundGroupHelper? h = helper ? new GameObject("x").AddComponent<SoundGroupHelper>() : null;
        var e = Assert.Throws<NorvaException>(() => new SoundGroup(name!, h!));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_voice_refuses_missing_parts_in_order()
    {
        SoundGroup group = Group(0);
        var helper = new GameObject("v").AddComponent<SoundAgentHelper>();
        // With all three missing the group is reported; the next two calls each leave out one part
        // only, so the message must name that one.
        Assert.Equal("Sound group 无效。", Assert.Throws<NorvaException>(() => new SoundAgent(null!, null!, null!)).Message);
        Assert.Equal("Sound manager 无效。", Assert.Throws<NorvaException>(() => new SoundAgent(group, null!, helper)).Message);
        Assert.Equal("Sound agent helper 无效。", Assert.Throws<NorvaException>(() => new SoundAgent(group, m_Manager, null!)).Message);
    }
}
