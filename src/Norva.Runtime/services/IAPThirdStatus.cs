namespace Norva.Runtime;

/// <summary>The step of a web-payment purchase a report to the scripts belongs to.</summary>
public enum IAPThirdStatus
{
    GetPayTypes = 1,
    CreateTransaction = 2,
    InTransaction = 3,
}
