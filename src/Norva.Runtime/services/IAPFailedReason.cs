namespace Norva.Runtime;

/// <summary>Why a purchase failed; the purchase flow passes it on as the store reports it.</summary>
public enum IAPFailedReason : byte
{
    Unknown = 0,
}
