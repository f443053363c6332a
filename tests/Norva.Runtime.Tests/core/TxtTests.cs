/*
 * Checks Txt.Format, both the overloads with one to three arguments and the one that takes an
 * array. The expected behaviour is that of .NET composite formatting, except that a missing format
 * or array raises NorvaException. The later tests cover what a shared or reused buffer could
 * break: results that must outlive further calls, long texts, and arguments whose ToString calls
 * Txt again.
 */
using System.Globalization;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public class TxtTests
{
    /// <summary>
    /// A positive width aligns right and a negative one left: 7 in width 4 gives three spaces and
    /// "7", "ab" in width -3 gives "ab" and one space. Doubled braces come out as single ones, and
    /// null writes nothing.
    /// </summary>
    public static TheoryData<string, object?[], string> Formats => new()
    {
        { "{0}-{1}", new object?[] { 3, "a" }, "3-a" },
        { "{{0}}", new object?[] { 9 }, "{0}" },
        { "[{0,4}|{1,-3}]", new object?[] { 7, "ab" }, "[   7|ab ]" },
        { "{0:D3}{1,5:F1}", new object?[] { 5, 2.75 }, "005  2.8" },
        { "<{0}{1}{2}>", new object?[] { null, "x", null }, "<x>" },
        { "{3}{2}{1}{0}", new object?[] { "a", "b", "c", "d" }, "dcba" },
        { "no holes", new object?[] { }, "no holes" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Format_FillsPlaceholders(string format, object?[] args, string expected)
    {
        Assert.Equal(expected, Txt.Format(format, args));
        // The overload with the matching number of arguments must give the same text as the array.
        // Rows with no arguments or with four have only the array form checked.
        switch (args.Length)
        {
            case 1: Assert.Equal(expected, Txt.Format(format, args[0])); break;
            case 2: Assert.Equal(expected, Txt.Format(format, args[0], args[1])); break;
            case 3: Assert.Equal(expected, Txt.Format(format, args[0], args[1], args[2])); break;
        }
    }

    [Theory]
    [InlineData("{1}")]
    [InlineData("{0")]
    [InlineData("{x}")]
    [InlineData("}")]
    public void Format_MalformedOrOutOfRange_IsThePlatformsFormatError(string format)
    {
        // One argument is passed, so "{1}" points just past the end. The other patterns are broken
        // in themselves.
        Assert.Throws<FormatException>(() => Txt.Format(format, 1));
        Assert.Throws<FormatException>(() => Txt.Format(format, new object?[] { 1 }));
    }

    [Fact]
    public void Format_RefusesAMissingFormatOrArray_FormatFirst()
    {
        string none = null!;
        // The last call has both a null format and a null array and still gets the message about
        // the format, which fixes the order of the two checks.
        Assert.All(new Func<string>[]
        {
            () => Txt.Format(none, 1),
            () => Txt.Format(none, 1, 2),
            () => Txt.Format(none, 1, 2, 3),
            () => Txt.Format(none, new object?[] { 1 }),
            () => Txt.Format(none, (object?[])null!),
        }, call => Assert.Equal("格式无效。", Assert.Throws<NorvaException>(call).Message));

        Assert.Equal("参数无效。", Assert.Throws<NorvaException>(() => Txt.Format("{0}", (object?[])null!)).Message);
    }

    [Fact]
    public void Results_AreIndependentOfLaterCalls_AndLongTextsComeBackWhole()
    {
        // All four texts are made before the first is compared, so a result that shared memory
        // with a later call would show up changed. The long one has 3000 + 3 = 3003 characters.
        string first = Txt.Format("{0}", "first");
        string second = Txt.Format("{0}", "second");
        string longText = Txt.Format("{0}{1}", new string('x', 3000), "end");
        string after = Txt.Format("{0}", "short");

        Assert.Equal("first", first);
        Assert.Equal("second", second);
        Assert.Equal(3003, longText.Length);
        Assert.EndsWith("xend", longText);
        Assert.Equal("short", after);
    }

    /// <summary>
    /// ToString runs while the outer Format is still writing, so it starts a second Txt call inside
    /// the first.
    /// </summary>
    private sealed class FormatsItself(string inner)
    {
        public override string ToString() => Txt.Format("({0})", inner);
    }

    [Fact]
    public void AnArgumentThatFormatsThroughTxt_DoesNotSpoilTheOuterText()
    {
        // Nested calls come first and last, with a plain argument between them, so text the outer
        // call has written before and after a nested one must survive. The plain call at the end
        // shows that Txt still works afterwards.
        Assert.Equal("<(a)|b|(c)>", Txt.Format("<{0}|{1}|{2}>", new FormatsItself("a"), "b", new FormatsItself("c")));
        Assert.Equal("[(x)]", Txt.Format("[{0}]", new object?[] { new FormatsItself("x") }));
        Assert.Equal("plain 1", Txt.Format("plain {0}", 1));
    }

    [Fact]
    public void Numbers_AreWrittenInTheCurrentCulture()
    {
        // Restored in the finally block, since a failed assertion would otherwise leave the German
        // culture set for code that runs later on this thread.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1,5", Txt.Format("{0}", 1.5));
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("1.5", Txt.Format("{0}", 1.5));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
