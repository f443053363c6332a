/*
 * Checks clip decoding, voice playback, mixing and device fallback by stepping an audio device by
 * hand and reading its voices and last mix. Most tests run once per device kind: Open makes the
 * device and keeps it in m_Device, Skip ends the case early if the library device did not open,
 * and Dispose closes it. No time passes by itself; a voice moves on when Update is given a frame
 * length, so positions and end frames can be worked out exactly.
 */
using Norva.Engine;
using Norva.Tests;
using Xunit;

namespace Norva.Engine.Tests.Audio;

/// <summary>The same behaviour on both devices: the virtual one and, where it opens, the window library's
/// (opened on the null output where the machine has no sound, so the streaming code runs here too).</summary>
public sealed class AudioDeviceTests : IDisposable
{
    /// <summary>
    /// Set by Open and closed by Dispose after each case, since xUnit makes a new instance of the
    /// class per case. It stays null in tests that make their own device.
    /// </summary>
    private IAudioDevice? m_Device;

    public static TheoryData<string> Devices => new() { "virtual", "raylib" };

    /// <summary>
    /// Asking for the library device may yield another type, so callers pass the result through
    /// Skip before they rely on it.
    /// </summary>
    private IAudioDevice Open(string kind)
    {
        m_Device = kind == "virtual" ? new VirtualAudioDevice() : WindowAudio.Open();
        return m_Device;
    }

    /// <summary>
    /// The kind asked for is compared with the type obtained. A case skipped this way returns early
    /// and counts as passed, and the virtual kind is never skipped.
    /// </summary>
    private static bool Skip(string kind, IAudioDevice device) => kind == "raylib" && device is not RaylibAudioDevice;

    public void Dispose() => m_Device?.Dispose();

    /// <summary>
    /// One sixtieth of a second: 735 sample frames at 44,100 a second, and 30 updates for a
    /// half-second clip.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(22050, 1, 16, 0.5)]
    [InlineData(44100, 2, 16, 1.0)]
    [InlineData(11025, 1, 8, 0.25)]
    public void A_wav_is_decoded_with_its_length_rate_and_channels(int rate, int channels, int bits, double seconds)
    {
        // The extension is given with a dot and in capitals on purpose; Format must still come out
        // as plain "wav".
        var clip = new AudioClip("tone", WavBytes.Tone(seconds, rate, channels, bits), ".WAV");
        Assert.Equal("wav", clip.Format);
        Assert.Equal(seconds, clip.length, 3);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(channels, clip.channels);
        Assert.Null(clip.LoadError);
    }

    /// <summary>
    /// Loading bad bytes must not throw: the clip reports its trouble through LoadError and has
    /// length 0, and Play on it leaves the voice stopped. The same 16 bytes are tried under three
    /// format names.
    /// </summary>
    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    [InlineData("flac")]
    public void Damaged_or_unknown_bytes_give_a_silent_clip_that_never_plays(string format)
    {
        var clip = new AudioClip("bad", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16], format);
        Assert.Equal(0f, clip.length);
        Assert.NotNull(clip.LoadError);
        using var device = new VirtualAudioDevice();
        AudioVoice voice = device.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        Assert.False(voice.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_clip_ends_after_its_length_unless_it_loops(string kind)
    {
        IAudioDevice device = Open(kind);
        if (Skip(kind, device)) return;
        // 0.5 s at 1/60 s frames: exactly 30 frames.
        var clip = new AudioClip("tone", WavBytes.Tone(0.5, 22050), "wav");
        AudioVoice once = device.CreateVoice(), looped = device.CreateVoice();
        once.Clip = clip;
        looped.Clip = clip;
        looped.Loop = true;
        once.Play();
        looped.Play();
        // After 29 frames the position is 29/60, about 0.483 s, still short of the 0.5 s end.
        for (int i = 0; i < 29; i++) device.Update(Frame);
        Assert.True(once.IsPlaying);
        Assert.Equal(29 / 60f, once.Time, 3);
        // The 30th frame reaches 0.5 s, which ends the voice in that same update and puts its time
        // back to 0.
        device.Update(Frame);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        // With these 33 the looped voice has had 63 frames, 1.05 s. Two full passes take 1.0 s,
        // leaving 0.05 s, which is 3/60.
        for (int i = 0; i < 33; i++) device.Update(Frame);
        Assert.True(looped.IsPlaying);
        Assert.Equal(3 / 60f, looped.Time, 3);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void Pitch_moves_time_faster_and_pause_stop_and_unpause_keep_their_meaning(string kind)
    {
        IAudioDevice device = Open(kind);
        if (Skip(kind, device)) return;
        AudioVoice voice = device.CreateVoice();
        voice.Clip = new AudioClip("tone", WavBytes.Tone(1.0, 22050), "wav");
        voice.Pitch = 2f;
        voice.UnPause(); // not paused: nothing starts
        Assert.False(voice.IsPlaying);
        voice.Play();
        // Six frames are 0.1 s of real time, and pitch 2 doubles that to 0.2 s of clip time.
        for (int i = 0; i < 6; i++) device.Update(Frame);
        Assert.Equal(0.2f, voice.Time, 3);
        voice.Pause();
        Assert.False(voice.IsPlaying);
        // Updates during a pause must leave the position at 0.2 s, so that UnPause goes on from
        // there.
        for (int i = 0; i < 6; i++) device.Update(Frame);
        Assert.Equal(0.2f, voice.Time, 3);
        voice.UnPause();
        Assert.True(voice.IsPlaying);
        device.Update(Frame);
        Assert.Equal(0.2f + 2f / 60f, voice.Time, 3);
        voice.Stop();
        Assert.Equal(0f, voice.Time);
        voice.UnPause(); // stopped, not paused
        Assert.False(voice.IsPlaying);
        // A position set while stopped is kept by Play. From 0.75 s at pitch 2, seven frames reach
        // about 0.983 s and the eighth passes the 1.0 s end.
        voice.Time = 0.75f;
        voice.Play();
        for (int i = 0; i < 7; i++) device.Update(Frame);
        Assert.True(voice.IsPlaying);
        device.Update(Frame);
        Assert.False(voice.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_mix_carries_gain_and_pan(string kind)
    {
        IAudioDevice device = Open(kind);
        if (Skip(kind, device)) return;
        // A constant level makes the mixed samples easy to read.
        var clip = new AudioClip("dc", WavBytes.Tone(1.0, 44100, hz: 0, level: 0.5), "wav");
        AudioVoice voice = device.CreateVoice();
        voice.Clip = clip;
        // Looping keeps the voice sounding however many times Level steps the device.
        voice.Loop = true;
        voice.Play();
        (float l, float r) Level()
        {
            device.Update(Frame);
            ReadOnlySpan<float> mix = device.Mixdown.LastMix;
            // 44,100 / 60 gives 735 frames, each with a left and a right sample side by side.
            Assert.Equal(735 * 2, mix.Length);
            // Even indexes are left and odd ones right, so 100 and 101 are the two sides of frame
            // 50.
            return (mix[100], mix[101]);
        }
        Assert.Equal((0.5f, 0.5f), Round(Level()));
        // Full left silences the right side and leaves the left at 0.5, without a boost.
        voice.Pan = -1f;
        Assert.Equal((0.5f, 0f), Round(Level()));
        // The gain halves 0.5 to 0.25. Pan 0.5 leaves the right side at that and scales the left
        // by 1 - 0.5, giving 0.125.
        voice.Pan = 0.5f;
        voice.Gain = 0.5f;
        Assert.Equal((0.125f, 0.25f), Round(Level()));
        device.MasterVolume = 0f;
        Assert.Equal((0f, 0f), Round(Level()));
        // The master volume goes back to 1 so that the silence checked next comes from the voice's
        // own gain.
        device.MasterVolume = 1f;
        voice.Gain = 0f;
        float before = voice.Time;
        Assert.Equal((0f, 0f), Round(Level()));
        Assert.NotEqual(before, voice.Time); // silent voices still move on
    }

    /// <summary>
    /// Three decimals absorb the small error of storing the level as 16-bit samples, so tuples can
    /// be compared exactly.
    /// </summary>
    private static (float, float) Round((float l, float r) v) => (MathF.Round(v.l, 3), MathF.Round(v.r, 3));

    [Theory]
    [MemberData(nameof(Devices))]
    public void Steady_frames_allocate_nothing(string kind)
    {
        IAudioDevice device = Open(kind);
        if (Skip(kind, device)) return;
        var clip = new AudioClip("tone", WavBytes.Tone(0.3, 22050), "wav");
        var voices = new AudioVoice[8];
        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = device.CreateVoice();
            voices[i].Clip = clip;
            // Even voices loop and odd ones end after 0.3 s, 18 frames. That falls after the ten
            // warm-up frames, so the measured stretch covers looping, ending and idle voices.
            voices[i].Loop = i % 2 == 0;
            voices[i].Play();
        }
        // Warm-up lets one-time allocations happen before the count is read. The counter covers
        // the calling thread alone, so work on other threads is not measured.
        for (int i = 0; i < 10; i++) device.Update(Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) device.Update(Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Where_the_library_device_does_not_open_the_virtual_one_plays_with_one_warning()
    {
        // This device must stay open during the second open below, as that is what makes the
        // second one fall back.
        IAudioDevice first = Open("raylib");
        if (Skip("raylib", first)) return;
        var warnings = new List<string>();
        // The log event is static and may carry unrelated messages, so the text is filtered, and
        // the list is locked in case a message comes from another thread.
        LogCallback listen = (text, _, type) => { if (type == LogType.Warning && text.Contains("audio device", StringComparison.Ordinal)) lock (warnings) warnings.Add(text); };
        Debug.LogMessageReceived += listen;
        try
        {
            // The library has one device per process: a second open cannot have it.
            using (IAudioDevice second = RaylibAudioDevice.Open(acceptSilentOutput: true))
            {
                Assert.IsType<VirtualAudioDevice>(second);
                AudioVoice voice = second.CreateVoice();
                voice.Clip = new AudioClip("tone", WavBytes.Tone(0.5, 22050), "wav");
                voice.Play();
                second.Update(Frame);
                Assert.True(voice.IsPlaying);
            }
            Assert.Equal(["No audio device opened (the window library's device is already in use); sounds play on the virtual device and are not heard."], warnings);
            // Closing the first device frees the library's single slot. The reopened one goes into
            // m_Device so that Dispose closes it, and the warning count must stay at one.
            first.Dispose();
            m_Device = RaylibAudioDevice.Open(acceptSilentOutput: true);
            Assert.IsType<RaylibAudioDevice>(m_Device);
            Assert.Single(warnings);
        }
        finally { Debug.LogMessageReceived -= listen; }
    }

    [Fact]
    public void A_long_stall_is_mixed_only_up_to_a_quarter_second()
    {
        // A 5 s frame is cut to the limit: a quarter second at 44,100 a second is 11,025 frames. A
        // NaN frame length mixes nothing instead of spoiling the count.
        using var device = new VirtualAudioDevice();
        device.Update(5f);
        Assert.Equal((int)(AudioMixdown.SampleRate * AudioMixdown.MaxFrameSeconds), device.Mixdown.LastFrames);
        device.Update(float.NaN);
        Assert.Equal(0, device.Mixdown.LastFrames);
    }
}
