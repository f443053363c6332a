namespace Norva.Runtime;

/// <summary>Where a web-payment order stands; stored as its number.</summary>
public enum IAPOrderStatus
{
    InPay = 0,
    QuitInPay = 1,
    LocalPaySuccess = 2,
    LocalPayFail = 3,
    Delivered = 9,
    DeliveredByManual = 10,
}
