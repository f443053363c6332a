namespace Norva.Runtime;

/// <summary>Why a sound did not play.</summary>
public enum PlaySoundErrorCode : byte
{
    Unknown = 0,
    SoundGroupNotExist = 1,
    SoundGroupHasNotEnoughAgent = 2,
    LoadAssetFailure = 3,
    IgnoredDueToLowPriority = 4,
    SetSoundAssetFailure = 5,
}
