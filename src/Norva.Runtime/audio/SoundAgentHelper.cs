using System.Collections;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>A voice's scene object: its audio source and the volume fades (per-frame tasks on scaled time).</summary>
public sealed class SoundAgentHelper : MonoBehaviour
{
    private static readonly WaitForEndOfFrame s_EndOfFrame = new();

    private Transform? m_CachedTransform;
    private AudioSource? m_AudioSource;
    private float m_VolumeBeforePause;
    private Coroutine? m_Fade;

    protected override void Awake()
    {
        m_CachedTransform = transform;
        m_AudioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        m_AudioSource.playOnAwake = false;
        m_AudioSource.rolloffMode = AudioRolloffMode.Custom;
    }

    /// <summary>The audio source (made on wake-up when the object had none).</summary>
    public AudioSource AudioSource => m_AudioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public float Time { get => AudioSource.time; set => AudioSource.time = value; }
    public bool Mute { get => AudioSource.mute; set => AudioSource.mute = value; }
    public bool Loop { get => AudioSource.loop; set => AudioSource.loop = value; }
    public float Volume { get => AudioSource.volume; set => AudioSource.volume = value; }
    public float Pitch { get => AudioSource.pitch; set => AudioSource.pitch = value; }
    public float PanStereo { get => AudioSource.panStereo; set => AudioSource.panStereo = value; }
    public float SpatialBlend { get => AudioSource.spatialBlend; set => AudioSource.spatialBlend = value; }
    public float MaxDistance { get => AudioSource.maxDistance; set => AudioSource.maxDistance = value; }
    public float DopplerLevel { get => AudioSource.dopplerLevel; set => AudioSource.dopplerLevel = value; }
    public AudioMixerGroup? AudioMixerGroup { get => AudioSource.outputAudioMixerGroup; set => AudioSource.outputAudioMixerGroup = value; }

    /// <summary>Greater is more important; kept in the source as 128 minus it (the source's lower-is-more-important scale).</summary>
    public int Priority { get => 128 - AudioSource.priority; set => AudioSource.priority = 128 - value; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => AudioSource.isPlaying;

    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public float Length => AudioSource.clip?.length ?? 0f;

    /// <summary>The volume the last pause found (0 after a reset).</summary>
    public float VolumeBeforePause => m_VolumeBeforePause;

    /// <summary>Whether a fade is under way.</summary>
    public bool IsFading => m_Fade != null && !m_Fade.IsDone;

    public void Play(float fadeInSeconds)
    {
        EndFade();
        AudioSource source = AudioSource;
        source.Play();
        if (fadeInSeconds > 0f)
        {
            float target = source.volume;
            source.volume = 0f;
            m_Fade = StartCoroutine(FadeVolume(source, target, fadeInSeconds));
        }
    }

    public void Stop(float fadeOutSeconds)
    {
        EndFade();
        if (fadeOutSeconds > 0f && gameObject.activeInHierarchy)
            m_Fade = StartCoroutine(StopAfterFade(AudioSource, fadeOutSeconds));
        else
            AudioSource.Stop();
    }

    public void Pause(float fadeOutSeconds)
    {
        EndFade();
        m_VolumeBeforePause = AudioSource.volume;
        if (fadeOutSeconds > 0f && gameObject.activeInHierarchy)
            m_Fade = StartCoroutine(PauseAfterFade(AudioSource, fadeOutSeconds));
        else
            AudioSource.Pause();
    }

    /// <summary>Goes on from a pause and returns to the volume the pause found.</summary>
    public void Resume(float fadeInSeconds) => Resume(fadeInSeconds, m_VolumeBeforePause);

    /// <summary>Goes on from a pause and returns to <paramref name="volume"/>, fading over the seconds when above 0.</summary>
    public void Resume(float fadeInSeconds, float volume)
    {
        EndFade();
        AudioSource source = AudioSource;
        source.UnPause();
        if (fadeInSeconds > 0f && gameObject.activeInHierarchy)
            m_Fade = StartCoroutine(FadeVolume(source, volume, fadeInSeconds));
        else
            source.volume = volume;
    }

    public void Reset()
    {
        EndFade();
        if (m_CachedTransform != null) m_CachedTransform.localPosition = System.Numerics.Vector3.Zero;
        AudioSource.clip = null;
        m_VolumeBeforePause = 0f;
    }

    /// <summary>Gives the source an audio clip; anything else is refused.</summary>
    public bool SetSoundAsset(Norva.Engine.Object? soundAsset)
    {
        if (soundAsset is not AudioClip clip || !clip.IsAlive()) return false;
        AudioSource.clip = clip;
        return true;
    }

    private void EndFade()
    {
        if (m_Fade == null) return;
        if (!m_Fade.IsDone) StopCoroutine(m_Fade);
        m_Fade = null;
    }

    private static IEnumerator FadeVolume(AudioSource source, float target, float duration)
    {
        float start = source.volume, elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.deltaTime;
            source.volume = start + (target - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            yield return s_EndOfFrame;
        }
        source.volume = target;
    }

    private static IEnumerator StopAfterFade(AudioSource source, float duration)
    {
        IEnumerator fade = FadeVolume(source, 0f, duration);
        while (fade.MoveNext()) yield return fade.Current;
        source.Stop();
    }

    private static IEnumerator PauseAfterFade(AudioSource source, float duration)
    {
        IEnumerator fade = FadeVolume(source, 0f, duration);
        while (fade.MoveNext()) yield return fade.Current;
        source.Pause();
    }
}
