/*
 * Compares the analytics line writer with System.Text.Json on ordinary values, then feeds it
 * non-finite numbers and a self-referencing dictionary, which that serializer rejects by default.
 */
using System.Text.Json;

namespace Norva.Runtime.Tests.Services;

public sealed class AnalyticsJsonTests
{
    [Fact]
    public void A_line_reads_as_the_general_serializer_writes_it_and_odd_values_still_write()
    {
        var time = new DateTime(2026, 12, 31, 13, 40, 5, 123, DateTimeKind.Utc);
        var line = new Dictionary<string, object?>
        {
            ["event"] = "level_end", ["time"] = time,
            ["properties"] = new Dictionary<string, object?> { ["score"] = 1200, ["ratio"] = 0.25, ["big"] = long.MaxValue, ["won"] = true, ["name"] = "a\"b\n中文", ["none"] = null, ["list"] = new object[] { 1, "x" } },
        };
        Assert.Equal(JsonSerializer.Serialize(line), AnalyticsJson.Serialize(line));

        // The general serializer refuses these and the event would be lost.
        string odd = AnalyticsJson.Serialize(new Dictionary<string, object?> { ["nan"] = double.NaN, ["inf"] = float.PositiveInfinity });
        Assert.Equal("{\"nan\":\"NaN\",\"inf\":\"Infinity\"}", odd);

        // The dictionary contains itself, so a writer that simply followed its values would not
        // end. Just the key is checked, which leaves open what text stands for the inner copy.
        var cyclic = new Dictionary<string, object?>();
        cyclic["self"] = cyclic;
        Assert.Contains("self", AnalyticsJson.Serialize(cyclic));
    }
}
