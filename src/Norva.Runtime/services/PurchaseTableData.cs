/*
 * Turns the purchase table's JSON text into immutable product records. ParseTable walks the array,
 * gathers each object's properties into a lookup, and passes them through Text, Int and Decimal to
 * the constructor. Int and Decimal both build on Text, so numbers and quoted numbers take the same
 * path. One bad product throws and abandons the whole table, so a caller gets a full list or none.
 */
using System.Globalization;
using System.Text.Json;

namespace Norva.Runtime;

/// <summary>One product of the purchase table.</summary>
public sealed class PurchaseTableData
{
    public PurchaseTableData(int ID, string? Desc, int RechargeType, int ProductType, int ThirdPayID, string? AndroidProductID,
        string? AmazonProductID, string? iOSProductID, string? Currency, decimal Price)
    {
        this.ID = ID;
        this.Desc = Desc;
        this.RechargeType = RechargeType;
        ProductIntType = ProductType;
        this.ThirdPayID = ThirdPayID;
        this.AndroidProductID = AndroidProductID;
        this.AmazonProductID = AmazonProductID;
        this.iOSProductID = iOSProductID;
        this.Currency = Currency;
        this.Price = Price;
    }

    public int ID { get; }
    public string? Desc { get; }
    public int RechargeType { get; }
    public int ProductIntType { get; }
    /// <summary>
    /// A missing ProductType is read as 0, so such a product counts as consumable; a value outside
    /// 0 to 2 makes all three flags false.
    /// </summary>
    public bool ConsumableGood => ProductIntType == 0;
    public bool NonConsumableGood => ProductIntType == 1;
    public bool SubscriptionGood => ProductIntType == 2;
    public string? AndroidProductID { get; }
    public string? AmazonProductID { get; }
    public string? iOSProductID { get; }
    public string? ProductID => AndroidProductID;
    public int ThirdPayID { get; }
    public string? Currency { get; }
    public decimal Price { get; }

    /// <summary>The table as a JSON array of products, names matched without regard to case; integers
    /// and the price may come as text. A value of the wrong kind is a <see cref="FormatException"/>.</summary>
    internal static List<PurchaseTableData> ParseTable(string json)
    {
        var table = new List<PurchaseTableData>();
        using JsonDocument doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new FormatException("The purchase table is not a JSON array.");
        foreach (JsonElement item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new FormatException("A product of the purchase table is not a JSON object.");
            // Names that differ only in case share one entry, and the later property wins: with
            // "Price" then "price", the second value is used.
            var fields = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
            foreach (JsonProperty p in item.EnumerateObject())
                fields[p.Name] = p.Value;
            // Values are copied out as strings and numbers here, because the elements become
            // unusable once the document is disposed.
            table.Add(new PurchaseTableData(Int(fields, "ID"), Text(fields, "Desc"), Int(fields, "RechargeType"), Int(fields, "ProductType"),
                Int(fields, "ThirdPayID"), Text(fields, "AndroidProductID"), Text(fields, "AmazonProductID"), Text(fields, "iOSProductID"),
                Text(fields, "Currency"), Decimal(fields, "Price")));
        }
        return table;
    }

    /// <summary>
    /// Absent and null both give null; a non-string gives its raw JSON, so 7 and "7" both yield 7,
    /// while true yields text that Int refuses.
    /// </summary>
    private static string? Text(Dictionary<string, JsonElement> fields, string name) =>
        !fields.TryGetValue(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();

    private static int Int(Dictionary<string, JsonElement> fields, string name)
    {
        string? text = Text(fields, name);
        if (text == null)
            return 0;
        // Signs and surrounding spaces pass, but "1.0", an empty string or a value beyond 32 bits
        // throws.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value : throw new FormatException(name + " of a product is not a whole number.");
    }

    private static decimal Decimal(Dictionary<string, JsonElement> fields, string name)
    {
        string? text = Text(fields, name);
        if (text == null)
            return 0m;
        // The invariant culture takes a point as the decimal mark and commas as group separators,
        // so "1,299.50" gives 1299.50 on any machine; exponents such as 1e2 throw.
        return decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out decimal value)
            ? value : throw new FormatException(name + " of a product is not a decimal number.");
    }
}
