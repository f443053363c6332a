namespace Norva.Runtime;

/// <summary>How one sound is played; the manager copies it when the sound is asked for.</summary>
public sealed class PlaySoundParams
{
    public float Time { get; set; }
    public bool MuteInSoundGroup { get; set; }
    public bool Loop { get; set; }
    /// <summary>Greater is more important, -128 to 128.</summary>
    public int Priority { get; set; }
    public float VolumeInSoundGroup { get; set; } = 1f;
    /// <summary>0 or less: no fade.</summary>
    public float FadeInSeconds { get; set; }
    public float Pitch { get; set; } = 1f;
    public float PanStereo { get; set; }
    public float SpatialBlend { get; set; }
    public float MaxDistance { get; set; } = 100f;
    public float DopplerLevel { get; set; } = 1f;

    public static PlaySoundParams Create() => new();

    public void Clear()
    {
        Time = 0f;
        MuteInSoundGroup = false;
        Loop = false;
        Priority = 0;
        VolumeInSoundGroup = 1f;
        FadeInSeconds = 0f;
        Pitch = 1f;
        PanStereo = 0f;
        SpatialBlend = 0f;
        MaxDistance = 100f;
        DopplerLevel = 1f;
    }

    public PlaySoundParams Copy() => (PlaySoundParams)MemberwiseClone();
}
