/*
 * Checks the Converter helpers for bytes, lengths, text and hex, the type lookup in
 * Norva.Runtime.Assembly, and extension methods for strings and times. The first class works in
 * memory and shares only the static ScreenDpi, which it resets after each test. The second class
 * needs real files: it builds a temporary folder tree, registers two of its folders through
 * Application.Configure and runs the encoding rewrite on them. Expected messages are compared in
 * full, so changing an error text in the library breaks these tests.
 */
using System.Text;
using Norva.Engine;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public sealed class ConverterTests : IDisposable
{
    /// <summary>
    /// ScreenDpi is static and would outlive the test instance; 0 puts it back to the unset state
    /// that the length conversions reject.
    /// </summary>
    public void Dispose() => Converter.ScreenDpi = 0f;

    [Fact]
    public void Values_are_written_and_read_in_little_endian_order()
    {
        Assert.True(Converter.IsLittleEndian);
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, Converter.GetBytesByInt(1));
        Assert.Equal(1, Converter.GetInt32(new byte[] { 1, 0, 0, 0 }));
        // 1.0f has the bit pattern 0x3F800000, so the lowest byte, 0x00, comes first and 0x3F
        // last.
        Assert.Equal(new byte[] { 0x00, 0x00, 0x80, 0x3F }, Converter.GetBytesByFloat(1.0f));
        Assert.Equal(new byte[] { 0x41, 0x00 }, Converter.GetBytesByChar('A'));
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, Converter.GetBytesByULong(ulong.MaxValue));
        Assert.Equal(new byte[] { 1 }, Converter.GetBytesByBoolean(true));
        // The byte at the index is 7, so a value other than 1 also counts as true.
        Assert.True(Converter.GetBoolean(new byte[] { 0, 7 }, 1));
        Assert.False(Converter.GetBoolean(new byte[] { 0 }));
    }

    [Fact]
    public void Values_written_at_an_index_read_back_from_that_index()
    {
        // The three values lie side by side: the double fills bytes 3 to 10, the ushort 11 and 12,
        // the long 13 to 20. A later write that began too early would damage the value before it,
        // and byte 2 shows that nothing lands ahead of the first index.
        var buffer = new byte[24];
        Converter.GetBytesByDouble(-2.5, buffer, 3);
        Converter.GetBytesByUShort(65535, buffer, 11);
        Converter.GetBytesByLong(long.MinValue, buffer, 13);

        Assert.Equal(0, buffer[2]);
        Assert.Equal(-2.5, Converter.GetDouble(buffer, 3));
        Assert.Equal((ushort)65535, Converter.GetUInt16(buffer, 11));
        Assert.Equal(long.MinValue, Converter.GetInt64(buffer, 13));
    }

    /// <summary>
    /// The wording depends on the width of the value: the one- and two-byte writers say
    /// "startIndex", the four- and eight-byte writers "Start index". The int.MaxValue row guards
    /// the range check against overflow, since int.MaxValue + 8 wraps to a negative number and
    /// would pass a plain "index + size &lt;= length" test.
    /// </summary>
    public static TheoryData<string, Action> BadWrites => new()
    {
        { "Buffer 无效。", () => Converter.GetBytesByBoolean(true, null!) },
        { "Buffer 无效。", () => Converter.GetBytesByDouble(1.0, null!, 0) },
        { "startIndex 无效。", () => Converter.GetBytesByShort(5, new byte[2], 1) },
        { "startIndex 无效。", () => Converter.GetBytesByChar('x', new byte[2], -1) },
        { "startIndex 无效。", () => Converter.GetBytesByBoolean(true, new byte[1], 1) },
        { "Start index 无效。", () => Converter.GetBytesByInt(5, new byte[4], 1) },
        { "Start index 无效。", () => Converter.GetBytesByFloat(5f, new byte[4], -1) },
        { "Start index 无效。", () => Converter.GetBytesByULong(5, new byte[8], int.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public void A_bad_buffer_or_index_fails_before_anything_is_written(string message, Action write)
    {
        Assert.Equal(message, Assert.Throws<NorvaException>(write).Message);
    }

    [Fact]
    public void A_failed_write_leaves_the_buffer_unchanged()
    {
        // An int at index 1 needs bytes 1 to 4, one more than the array has. Writing -1 would
        // leave 0xFF in each byte it reached, so a partial write would show against the nines.
        var buffer = new byte[] { 9, 9, 9, 9 };
        Assert.Throws<NorvaException>(() => Converter.GetBytesByInt(-1, buffer, 1));
        Assert.Equal(new byte[] { 9, 9, 9, 9 }, buffer);
    }

    /// <summary>
    /// Readers let the platform's exceptions through instead of raising NorvaException.
    /// Assert.Throws demands the exact type, which separates an index outside the array (2 of 2)
    /// from a valid index with too few bytes after it (1 of 8 for a long).
    /// </summary>
    [Fact]
    public void Readers_report_bad_input_with_the_platforms_argument_errors()
    {
        Assert.Throws<ArgumentNullException>(() => Converter.GetInt32(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => Converter.GetInt16(new byte[2], 2));
        Assert.Throws<ArgumentException>(() => Converter.GetInt64(new byte[8], 1));
    }

    [Fact]
    public void Length_conversions_need_the_screen_dpi_first()
    {
        // Set here explicitly so that the test does not depend on the static's earlier value.
        Converter.ScreenDpi = 0f;
        foreach (Func<float, float> convert in new Func<float, float>[]
        {
            Converter.GetCentimetersFromPixels, Converter.GetPixelsFromCentimeters, Converter.GetInchesFromPixels, Converter.GetPixelsFromInches,
        })
        {
            Assert.Equal("必须先设置屏幕每英寸点数ScreenDpi。", Assert.Throws<NorvaException>(() => convert(1f)).Message);
        }
    }

    /// <summary>
    /// At 160 dots per inch, 160 pixels are 1 inch or 2.54 cm, and 1 cm is 160 / 2.54 = 62.99
    /// pixels. The third argument of Assert.Equal is the number of decimal places compared.
    /// </summary>
    [Fact]
    public void Length_conversions_use_the_screen_dpi()
    {
        Converter.ScreenDpi = 160f;
        Assert.Equal(1f, Converter.GetInchesFromPixels(160f));
        Assert.Equal(2.54f, Converter.GetCentimetersFromPixels(160f), 5);
        Assert.Equal(62.99f, Converter.GetPixelsFromCentimeters(1f), 2);
        Assert.Equal(320f, Converter.GetPixelsFromInches(2f));
    }

    [Fact]
    public void Text_is_utf8_without_a_byte_order_mark()
    {
        Assert.Equal(new byte[] { 0x61, 0xE4, 0xB8, 0xAD }, Converter.GetBytesByString("a中"));
        Assert.Equal("a中", Converter.GetString(new byte[] { 0x61, 0xE4, 0xB8, 0xAD }));
        // Index and count are in bytes, not characters: the ideograph takes the three bytes after
        // the one-byte "a".
        Assert.Equal("中", Converter.GetString(new byte[] { 0x61, 0xE4, 0xB8, 0xAD }, 1, 3));
        Assert.Equal("Value 无效。", Assert.Throws<NorvaException>(() => Converter.GetString(null)).Message);
        Assert.Equal("Value 无效。", Assert.Throws<NorvaException>(() => Converter.GetString(null, 0, 0)).Message);
        // Null is refused differently in the two directions: decoding raises NorvaException,
        // encoding the platform's ArgumentNullException.
        Assert.Throws<ArgumentNullException>(() => Converter.GetBytesByString(null!));
    }

    [Fact]
    public void Hex_forms()
    {
        var bytes = new byte[] { 0x0A, 0xFF };
        Assert.Equal("0A", Converter.ToHex((byte)0x0A));
        Assert.Equal("0AFF", Converter.ToHex(bytes));
        // The format applies to each byte, so "x2" keeps the leading zero of 0x0A.
        Assert.Equal("0aff", Converter.ToHex(bytes, "x2"));
        Assert.Equal("FF", Converter.ToHex(bytes, 1, 1));
        Assert.Equal(string.Empty, Converter.ToHex(bytes, 1, 0));
        // A count of zero or less returns an empty string before the start is checked; 5 lies
        // beyond this two-byte array and still causes no error.
        Assert.Equal(string.Empty, Converter.ToHex(bytes, 5, -1));
    }

    [Fact]
    public void Type_lookup_finds_core_framework_and_other_module_types()
    {
        Assert.Same(typeof(string), Norva.Runtime.Assembly.GetType("System.String"));
        Assert.Same(typeof(NorvaException), Norva.Runtime.Assembly.GetType("Norva.Runtime.NorvaException"));
        // Neither the core library nor the caller's module: found through the module list.
        Assert.Same(typeof(Application), Norva.Runtime.Assembly.GetType("Norva.Engine.Application"));
        Assert.Same(typeof(ConverterTests), Norva.Runtime.Assembly.GetType(typeof(ConverterTests).FullName!));
        // A successful lookup leaves its result in the cache under the full name that was asked
        // for.
        Assert.Same(typeof(Application), Norva.Runtime.Assembly.s_TypeCache["Norva.Engine.Application"]);
    }

    [Fact]
    public void Type_lookup_misses_are_not_remembered()
    {
        const string name = "Norva.Nowhere.NoSuchType";
        // The lookup runs twice so that a null stored by the first call could not go unnoticed;
        // the cache must hold no entry for the name.
        Assert.Null(Norva.Runtime.Assembly.GetType(name));
        Assert.Null(Norva.Runtime.Assembly.GetType(name));
        Assert.False(Norva.Runtime.Assembly.s_TypeCache.ContainsKey(name));
    }

    [Fact]
    public void Type_lookup_and_type_listing_refuse_missing_arguments()
    {
        Assert.Equal("Type fullName 无效。", Assert.Throws<NorvaException>(() => Norva.Runtime.Assembly.GetType(null)).Message);
        Assert.Equal("Type fullName 无效。", Assert.Throws<NorvaException>(() => Norva.Runtime.Assembly.GetType("")).Message);
        Assert.Equal("Results 无效。", Assert.Throws<NorvaException>(() => Norva.Runtime.Assembly.GetTypes(null)).Message);
    }

    [Fact]
    public void Type_listing_covers_every_captured_module()
    {
        // The list starts with an element of its own. Equality with the parameterless overload
        // below holds only if GetTypes empties the list before filling it.
        var results = new List<Type> { typeof(int) };
        Norva.Runtime.Assembly.GetTypes(results);
        Assert.Contains(typeof(Converter), results);
        Assert.Equal(Norva.Runtime.Assembly.GetTypes(), results);
        Assert.Contains(typeof(Converter).Assembly, Norva.Runtime.Assembly.GetAssemblies());
    }

    /// <summary>
    /// Tags count as nothing except &lt;br&gt;, which counts as one: a, the break and b make 3. An
    /// opening bracket that is not closed hides the rest of the text, so "ab&lt;color=red" gives 2.
    /// </summary>
    [Theory]
    [InlineData("a<br>b", 3)]
    [InlineData("<b>ab</b>", 2)]
    [InlineData("ab<color=red", 2)]
    [InlineData("", 0)]
    public void RichTextLength_counts_visible_characters(string text, int expected)
    {
        Assert.Equal(expected, text.RichTextLength());
    }

    /// <summary>
    /// A line feed counts like an ideograph, so one of each gives 2, while Latin letters add
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("中文a", 2)]
    [InlineData("中\n", 2)]
    [InlineData("abc", 0)]
    public void GetChineseNum_counts_ideographs_and_line_feeds(string text, int expected)
    {
        Assert.Equal(expected, text.GetChineseNum());
    }

    [Fact]
    public void Text_shaping()
    {
        Assert.Equal(string.Empty, ((string?)null).UppercaseFirst());
        Assert.Equal("Hello world", "hello world".UppercaseFirst());
        // Letters after the first of each word are lowered as well, so text in capitals does not
        // stay in capitals.
        Assert.Equal("Hello World", "hELLO wORLD".ToTitleCase());
        // A run of mixed whitespace becomes one space, but the ends are not trimmed: one leading
        // and one trailing space remain.
        Assert.Equal(" a b c ", "  a \t b\r\n c  ".RemoveExtraSpaces());
    }

    /// <summary>
    /// The parts add up as 1 * 3600 + 2 * 60 + 3 + 0.5 = 3723.5. Only the shape of the text is
    /// enforced: the hour part "xx" is not a number and counts as 0, leaving 60 + 0.25.
    /// </summary>
    [Theory]
    [InlineData("01:02:03:500", 3723.5f)]
    [InlineData("00:00:00:000", 0f)]
    [InlineData("xx:01:00:250", 60.25f)]
    public void TimeStringToFloat_reads_hours_minutes_seconds_and_milliseconds(string text, float expected)
    {
        Assert.Equal(expected, text.TimeStringToFloat());
    }

    /// <summary>
    /// The colons must stand at their fixed places. Two rows have the right length of 12 but a dot
    /// or digits where a colon belongs. The dotted form is what FloatToTimeString writes, so its
    /// output with milliseconds cannot be read back here.
    /// </summary>
    [Theory]
    [InlineData("1:2:3")]
    [InlineData("01:02:03.500")]
    [InlineData("010203500000")]
    [InlineData(null)]
    public void TimeStringToFloat_refuses_other_syntax_with_the_framework_error(string? text)
    {
        var e = Assert.Throws<NorvaException>(() => text.TimeStringToFloat());
        Assert.Equal("The time in the TimeStringToFloat method must be specified using a hh:mm:ss:SSS syntax", e.Message);
    }

    /// <summary>
    /// Without hours, the minutes carry the whole time: 6000 seconds give "100:00". Without
    /// minutes, the seconds do not absorb them, so 75.25 gives "15.250" and the full minute is
    /// dropped. Hours without minutes, or no part at all, give null. Milliseconds are cut off, not
    /// rounded, when left out.
    /// </summary>
    [Theory]
    [InlineData(3723.5f, true, true, true, true, "01:02:03.500")]
    [InlineData(3723.5f, true, true, true, false, "01:02:03")]
    [InlineData(75.25f, false, true, true, true, "01:15.250")]
    [InlineData(6000f, false, true, true, false, "100:00")]
    [InlineData(75.25f, false, false, true, true, "15.250")]
    [InlineData(75.25f, false, false, true, false, "15")]
    [InlineData(75.25f, true, false, true, false, null)]
    [InlineData(75.25f, false, false, false, false, null)]
    public void FloatToTimeString_formats_by_the_chosen_parts(float t, bool h, bool m, bool s, bool ms, string? expected)
    {
        Assert.Equal(expected, t.FloatToTimeString(h, m, s, ms));
    }

}

/// <summary>
/// Application settings are global, so the class joins the "Application" collection; xUnit does not
/// run tests of one collection in parallel, which keeps them from replacing each other's paths.
/// </summary>
[Collection("Application")]
public sealed class ConverterFileTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test its own tree, which Dispose deletes with
    /// everything in it.
    /// </summary>
    private readonly string m_Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-converter-" + Guid.NewGuid().ToString("N"));
    private readonly string m_Data;
    private readonly string m_Content;

    public ConverterFileTests()
    {
        m_Data = System.IO.Path.Combine(m_Root, "data");
        m_Content = System.IO.Path.Combine(m_Root, "content");
        Directory.CreateDirectory(m_Data);
        Directory.CreateDirectory(m_Content);
        // These two folders are the ones the rewrite accepts; other folders under the same root
        // serve as refused targets.
        Application.Configure(new ApplicationSettings { PersistentDataPath = m_Data, DataPath = m_Content });
    }

    public void Dispose() => Directory.Delete(m_Root, true);

    [Fact]
    public void ToNoBOMUTF8_rewrites_matching_files_in_all_subfolders()
    {
        string sub = System.IO.Path.Combine(m_Content, "lua", "deep");
        Directory.CreateDirectory(sub);
        string utf8Bom = System.IO.Path.Combine(m_Content, "lua", "a.lua");
        string utf16 = System.IO.Path.Combine(sub, "b.lua");
        string other = System.IO.Path.Combine(sub, "c.txt");
        File.WriteAllText(utf8Bom, "print('中')", new UTF8Encoding(true));
        // Encoding.Unicode writes UTF-16 with a byte order mark, so the source encoding can be
        // detected from the file itself.
        File.WriteAllText(utf16, "return 1", Encoding.Unicode);
        File.WriteAllText(other, "x", new UTF8Encoding(true));

        Converter.ToNoBOMUTF8(System.IO.Path.Combine(m_Content, "lua"), "*.lua");

        Assert.Equal(Encoding.UTF8.GetBytes("print('中')"), File.ReadAllBytes(utf8Bom));
        Assert.Equal(Encoding.UTF8.GetBytes("return 1"), File.ReadAllBytes(utf16));
        // The name does not match the pattern, so the file must keep its mark.
        Assert.Equal(new UTF8Encoding(true).GetPreamble().Concat(Encoding.UTF8.GetBytes("x")), File.ReadAllBytes(other));
        // Only b.lua and c.txt may be in the folder, so the rewrite leaves no temporary or backup
        // file behind.
        Assert.Equal(2, Directory.GetFiles(sub).Length);
    }

    /// <summary>
    /// Covers the boundary case in which the folder equals the allowed root instead of lying below
    /// it, and uses the persistent data path where the test above uses the content path.
    /// </summary>
    [Fact]
    public void ToNoBOMUTF8_accepts_the_data_folder_itself()
    {
        string file = System.IO.Path.Combine(m_Data, "a.json");
        File.WriteAllText(file, "{}", new UTF8Encoding(true));

        Converter.ToNoBOMUTF8(m_Data, "*.json");

        Assert.Equal(Encoding.UTF8.GetBytes("{}"), File.ReadAllBytes(file));
    }

    /// <summary>
    /// "data-sibling" begins with the same characters as the allowed "data", so a bare prefix
    /// comparison would let it in. "data/../outside" begins inside but resolves outside, so the
    /// path must be normalised before it is compared.
    /// </summary>
    [Theory]
    [InlineData("outside")]
    [InlineData("data-sibling")]
    [InlineData("data/../outside")]
    [InlineData("")]
    public void ToNoBOMUTF8_refuses_folders_outside_the_data_and_content_folders(string relative)
    {
        string outside = System.IO.Path.Combine(m_Root, "outside");
        string sibling = System.IO.Path.Combine(m_Root, "data-sibling");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(sibling);
        // The files carry a mark that a rewrite would strip, so unchanged bytes prove that the
        // refusal came before any file was touched.
        byte[] bom = new UTF8Encoding(true).GetPreamble().Concat(Encoding.UTF8.GetBytes("x")).ToArray();
        File.WriteAllBytes(System.IO.Path.Combine(outside, "a.lua"), bom);
        File.WriteAllBytes(System.IO.Path.Combine(sibling, "a.lua"), bom);

        // Path.Combine with an empty second part would return the root, so the empty case is
        // passed on directly. The message quotes the folder as given, not in resolved form.
        string dir = relative.Length == 0 ? "" : System.IO.Path.Combine(m_Root, relative);
        var e = Assert.Throws<NorvaException>(() => Converter.ToNoBOMUTF8(dir, "*.lua"));
        Assert.Equal("Dir name '" + dir + "' 无效。", e.Message);

        Assert.Equal(bom, File.ReadAllBytes(System.IO.Path.Combine(outside, "a.lua")));
        Assert.Equal(bom, File.ReadAllBytes(System.IO.Path.Combine(sibling, "a.lua")));
    }
}
