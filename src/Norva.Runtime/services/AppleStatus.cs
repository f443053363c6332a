namespace Norva.Runtime;

/// <summary>The credential state of a sign in with Apple account, as the scripts receive it.</summary>
public enum AppleStatus
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
    PlatformUnSupported = 10,
    Unknown = 11,
}
