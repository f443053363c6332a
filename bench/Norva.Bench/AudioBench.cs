using Norva.Engine;
using Norva.Runtime;

namespace Norva.Bench;

/// <summary>32 voices of one sound group playing and fading (on the virtual device, as under CI): the audio's
/// share of a frame (the frame less the same world's frame with the voices stopped), against 2 % of a 60 Hz
/// frame and beside a plain loop that mixes the same samples with the same gain ramps; bytes per steady frame.</summary>
internal static class AudioBench
{
    private const int Voices = 32;
    private const double Goal = 0.02 * 1e9 / 60;
    private const float FadeSeconds = 36_000f;
    private static int FramesPerRound => Harness.Size(60, 5);

    public static bool Run()
    {
        Debug.WriteToConsole = false;
        using World world = World.CreateHeadless(1f / 60f);
        NorvaComponentsGroup.Clear();
        // Stereo at another rate than the device's: the mix resamples, as most clips make it.
        float[] pcm = new float[22050 * 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.5f * MathF.Sin(i / 2 * 2 * MathF.PI * 440 / 22050);
        AudioClip clip = AudioClip.Create("tone", pcm, 2, 22050);
        var holder = new GameObject("Sound");
        holder.AddComponent<AudioListener>();
        var mixer = holder.AddComponent<AudioMixer>();
        mixer.SetGroups(new AudioMixerGroupSetting("Master"), new AudioMixerGroupSetting("Master/SFX", 0.8f));
        AudioMixerGroup sfx = mixer.FindMatchingGroups("Master/SFX")[0];
        var manager = new SoundManager();
        var group = new SoundGroup("SFX", holder.AddComponent<SoundGroupHelper>()) { Volume = 0.5f };
        for (int i = 0; i < Voices; i++)
        {
            var voice = new GameObject("SoundAgent - SFX - " + i);
            voice.transform.SetParent(holder.transform, false);
            group.AddSoundAgent(manager, voice.AddComponent<SoundAgentHelper>());
        }

        // Fades long enough to be under way in every measured frame: each frame steps all 32.
        void Start()
        {
            for (int i = 0; i < Voices; i++)
            {
                var p = new PlaySoundParams { Loop = true, PanStereo = i / (float)Voices * 2 - 1, FadeInSeconds = FadeSeconds, Pitch = 1f + i * 0.01f };
                group.PlaySound(i + 1, clip, p, out _)!.Helper.AudioMixerGroup = sfx;
            }
            world.Step();
        }
        void Stop()
        {
            group.StopAllLoadedSounds();
            world.Step();
        }
        void Frames()
        {
            for (int f = 0; f < FramesPerRound; f++) world.Step();
        }

        Start();
        int fading = group.SoundAgents.Count(a => a.Helper.IsFading && a.IsPlaying);
        double busy = Harness.MedianNanoseconds(Frames) / FramesPerRound;
        long bytes = Harness.AllocatedBytes(Frames);
        int stillFading = group.SoundAgents.Count(a => a.Helper.IsFading && a.IsPlaying);
        Stop();
        double idle = Harness.MedianNanoseconds(Frames) / FramesPerRound;

        // The same sound by hand: 735 stereo frames a voice, resampled, panned, its gain stepped each frame.
        int total = clip.samples, frames = AudioMixdown.SampleRate / 60;
        var buffer = new float[frames * 2];
        var positions = new double[Voices];
        var gains = new float[Voices];
        void Plain()
        {
            for (int f = 0; f < FramesPerRound; f++)
            {
                Array.Clear(buffer);
                for (int v = 0; v < Voices; v++)
                {
                    gains[v] = Math.Min(1f, gains[v] + 1f / (FadeSeconds * 60));
                    float gain = gains[v] * 0.4f, pan = v / (float)Voices * 2 - 1;
                    float left = gain * (pan > 0 ? 1f - pan : 1f), right = gain * (pan < 0 ? 1f + pan : 1f);
                    double pos = positions[v], step = 22050.0 / AudioMixdown.SampleRate * (1f + v * 0.01f);
                    for (int i = 0; i < frames; i++)
                    {
                        if (pos >= total) pos %= total;
                        int i0 = (int)pos, i1 = i0 + 1 < total ? i0 + 1 : 0;
                        float t = (float)(pos - i0);
                        buffer[2 * i] += (pcm[i0 * 2] + (pcm[i1 * 2] - pcm[i0 * 2]) * t) * left;
                        buffer[2 * i + 1] += (pcm[i0 * 2 + 1] + (pcm[i1 * 2 + 1] - pcm[i0 * 2 + 1]) * t) * right;
                        pos += step;
                    }
                    positions[v] = pos;
                }
                for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
            }
        }
        double plain = Harness.MedianNanoseconds(Plain) / FramesPerRound;

        if (fading != Voices || stillFading != Voices)
            throw Harness.CannotMeasure($"{fading} and then {stillFading} of {Voices} voices were fading");
        if (idle <= 0 || plain <= 0)
            throw Harness.CannotMeasure("a frame took no time");
        double audio = busy - idle;
        bool met = audio <= Goal && bytes == 0;
        Console.WriteLine($"audio, {Voices} voices playing and fading: frame {busy / 1e3:F1} us, the same frame silent {idle / 1e3:F1} us, " +
                          $"the audio {audio / 1e3:F1} us = {audio / (1e9 / 60) * 100:F2} % of a 60 Hz frame (goal 2 %: {Goal / 1e3:F0} us); " +
                          $"plain mixing loop {plain / 1e3:F1} us ({audio / plain:F2}x); bytes per steady frame {bytes / (double)FramesPerRound:F1}");
        Console.WriteLine($"  goal: {(met ? "met" : "MISSED")}");
        return met;
    }
}
