/*
 * Ties a serial id to its group, parameters and shell; Create sets all four, and only Clear
 * changes them afterwards.
 */
namespace Norva.Runtime;

/// <summary>A play request while its sound loads.</summary>
public sealed class PlaySoundInfo
{
    public int SerialID { get; private set; }
    public SoundGroup? SoundGroup { get; private set; }
    public PlaySoundParams? PlaySoundParams { get; private set; }
    public PlaySoundInfoShell? PlaySoundInfoShell { get; private set; }

    /// <summary>
    /// Keeps the passed objects themselves, not copies, so later changes to the parameters show
    /// here.
    /// </summary>
    public static PlaySoundInfo Create(int serialID, SoundGroup? soundGroup, PlaySoundParams playSoundParams, PlaySoundInfoShell? playSoundInfoShell)
        => new() { SerialID = serialID, SoundGroup = soundGroup, PlaySoundParams = playSoundParams, PlaySoundInfoShell = playSoundInfoShell };

    /// <summary>
    /// Drops the references only; the parameters and shell objects keep their own values.
    /// </summary>
    public void Clear()
    {
        SerialID = 0;
        SoundGroup = null;
        PlaySoundParams = null;
        PlaySoundInfoShell = null;
    }
}
