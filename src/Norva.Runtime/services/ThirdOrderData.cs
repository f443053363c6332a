namespace Norva.Runtime;

/// <summary>One open web-payment order, stored by field name in this order. <see cref="BuyUrl"/> holds the
/// payment page address as Base64 of its UTF-8 bytes.</summary>
public sealed class ThirdOrderData
{
    public int TableID;
    public int Count;
    public string? OrderID;
    public string? TradeID;
    public int ChannelID;
    public int TypeinfoID;
    public string? BuyUrl;
    public int OrderState;
    public string? Custom;
}
