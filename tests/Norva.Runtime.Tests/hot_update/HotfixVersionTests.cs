/*
 * Pins the JSON form of HotfixVersion: the exact text ToJson writes, what FromJson accepts, and
 * which texts it turns into null instead of throwing. The tests share no state.
 */
namespace Norva.Runtime.Tests.HotUpdate;

public class HotfixVersionTests
{
    /// <summary>
    /// Compares the whole text, so a changed field order fails. A null group list is written as
    /// null, not left out, and Version is 1.4.2 joined with 37.
    /// </summary>
    [Fact]
    public void Writes_one_line_in_field_order_with_the_derived_version_last()
    {
        var v = new HotfixVersion { Time = "t", Platform = "Android", AppVersion = "1.4.2", ResVersion = 37 };
        v.ABInfos!["a@b.bundle"] = new() { Name = "a@b.bundle", MD5 = "0A", Hash = "h", GroupName = "base", Size = 12 };

        Assert.Equal("""{"Time":"t","Platform":"Android","AppVersion":"1.4.2","ResVersion":37,"ABInfos":{"a@b.bundle":{"Name":"a@b.bundle","MD5":"0A","Hash":"h","GroupName":"base","Size":12}},"GroupNamesInStreaming":null,"Version":"1.4.2.37"}""", v.ToJson());
    }

    [Fact]
    public void Reads_keys_in_any_order_ignores_unknown_ones_and_round_trips()
    {
        const string json = """{"Version":"9.9.9","Extra":{"x":[1]},"ResVersion":3,"GroupNamesInStreaming":["base","ui"],"AppVersion":"2.0","ABInfos":{"x.bundle":{"Size":18446744073709551615,"GroupName":"ui","Name":"x.bundle","MD5":"AB","Hash":"h","More":1}}}""";

        HotfixVersion v = HotfixVersion.FromJson(json)!;

        // The stated 9.9.9 is ignored: Version is derived from AppVersion 2.0 and ResVersion 3.
        // Size is the largest ulong, which a detour through long or double would spoil.
        Assert.Equal("2.0.3", v.Version);
        Assert.Null(v.Time);
        Assert.Equal(["base", "ui"], v.GroupNamesInStreaming);
        HotfixVersion.AssetBundleInfo info = v.ABInfos!["x.bundle"];
        Assert.Equal(("x.bundle", "AB", "h", "ui", ulong.MaxValue), (info.Name, info.MD5, info.Hash, info.GroupName, info.Size));
        HotfixVersion again = HotfixVersion.FromJson(v.ToJson())!;
        Assert.Equal(v.ToJson(), again.ToJson());
        Assert.DoesNotContain("Extra", again.ToJson());
    }

    /// <summary>
    /// One wrong kind anywhere rejects the whole text. Nothing is converted: "7" is not taken as 7,
    /// nor 1.5 rounded. The last row is an object cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"ResVersion\":\"7\"}")]
    [InlineData("{\"ResVersion\":1.5}")]
    [InlineData("{\"AppVersion\":1}")]
    [InlineData("{\"ABInfos\":[]}")]
    [InlineData("{\"ABInfos\":{\"a\":3}}")]
    [InlineData("{\"ABInfos\":{\"a\":{\"Size\":-1}}}")]
    [InlineData("{\"GroupNamesInStreaming\":[1]}")]
    [InlineData("{\"Time\":\"t\"")]
    public void Text_that_is_not_a_version_file_reads_as_none(string? json)
        => Assert.Null(HotfixVersion.FromJson(json));
}
