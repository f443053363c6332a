namespace Norva.Runtime;

/// <summary>A permission's state as the scripts' callbacks receive it.</summary>
public enum PermissionState
{
    NotAllow = 0,
    Allow = 1,
    WaitAsk = 2,
    UnnecessaryPlatform = 3,
}
