/*
 * Checks the text, the engine channel and the exceptions of the Log methods, reading what was
 * written through EngineLogCapture. Levels gives the expected channel and wrapping for a level,
 * and WriteEveryShape calls its overloads in a fixed order that the expected texts follow. Fatal
 * is tested apart, because it raises its text and writes nothing.
 */
using Norva.Engine;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so classes under this name do not log
/// into each other's capture.
/// </summary>
[Collection("EngineLog")]
public sealed class LogTests : IDisposable
{
    private readonly EngineLogCapture m_Log = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// Debug and Info share the LogType.Log channel, so only the colour tags tell them apart. Fatal
    /// has no row because it writes no entry.
    /// </summary>
    public static TheoryData<Log.LogLevel, LogType, string, string> Levels => new()
    {
        { Log.LogLevel.Debug, LogType.Log, "<color=#888888>", "</color>" },
        { Log.LogLevel.Info, LogType.Log, "", "" },
        { Log.LogLevel.Warning, LogType.Warning, "", "" },
        { Log.LogLevel.Error, LogType.Error, "", "" },
    };

    /// <summary>
    /// The Action&lt;object?&gt; type selects the single-object overload, so a null passed through
    /// here reaches that one and not the string overload.
    /// </summary>
    private static readonly Dictionary<Log.LogLevel, Action<object?>> s_ObjectCalls = new()
    {
        [Log.LogLevel.Debug] = Log.Debug, [Log.LogLevel.Info] = Log.Info,
        [Log.LogLevel.Warning] = Log.Warning, [Log.LogLevel.Error] = Log.Error, [Log.LogLevel.Fatal] = Log.Fatal,
    };

    // Every overload of one level, each given something to write.
    private static void WriteEveryShape(Log.LogLevel level)
    {
        switch (level)
        {
            case Log.LogLevel.Debug:
                // The cast selects the object overload. The argument "{b}" shows that inserted
                // text is not read as a format again.
                Log.Debug("m{0}"); Log.Debug((object)12); Log.Debug("{0}%", 5); Log.Debug("{0}{1}", "a", "{b}");
                Log.Debug("{0}{1}{2}", 1, 2, 3); Log.Debug("{3}{0}", 1, 2, 3, 4);
                break;
            case Log.LogLevel.Info:
                Log.Info("m{0}"); Log.Info((object)12); Log.Info("{0}%", 5); Log.Info("{0}{1}", "a", "{b}");
                Log.Info("{0}{1}{2}", 1, 2, 3); Log.Info("{3}{0}", 1, 2, 3, 4);
                break;
            case Log.LogLevel.Warning:
                Log.Warning("m{0}"); Log.Warning((object)12); Log.Warning("{0}%", 5); Log.Warning("{0}{1}", "a", "{b}");
                Log.Warning("{0}{1}{2}", 1, 2, 3); Log.Warning("{3}{0}", 1, 2, 3, 4);
                break;
            case Log.LogLevel.Error:
                Log.Error("m{0}"); Log.Error((object)12); Log.Error("{0}%", 5); Log.Error("{0}{1}", "a", "{b}");
                Log.Error("{0}{1}{2}", 1, 2, 3); Log.Error("{3}{0}", 1, 2, 3, 4);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryOverload_WritesItsTextToTheLevelsChannel(Log.LogLevel level, LogType channel, string open, string close)
    {
        WriteEveryShape(level);

        // One text per call, in call order: "m{0}" without arguments stays as it is, and "{3}{0}"
        // with 1, 2, 3, 4 takes the fourth and then the first, giving 41.
        string[] texts = { "m{0}", "12", "5%", "a{b}", "123", "41" };
        Assert.Equal(texts.Select(t => open + t + close), m_Log.Entries.Select(e => e.Condition));
        Assert.All(m_Log.Entries, e => Assert.Equal(channel, e.Type));
    }

    [Fact]
    public void Debug_WrapsTheMessageInGrey_WithoutReadingItsBraces()
    {
        // The lone brace would raise a FormatException if a message without arguments were
        // formatted.
        Log.Debug("x{y");
        Log.Debug("{0}%", 5);

        Assert.Equal(new[] { "<color=#888888>x{y</color>", "<color=#888888>5%</color>" }, m_Log.Entries.Select(e => e.Condition));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void AMissingMessage_IsWrittenAsNull(Log.LogLevel level, LogType channel, string open, string close)
    {
        s_ObjectCalls[level](null);

        var entry = Assert.Single(m_Log.Entries);
        Assert.Equal((open + "Null" + close, channel), (entry.Condition, entry.Type));
    }

    [Fact]
    public void Fatal_RaisesWithTheText_AndWritesNothing()
    {
        Assert.Equal("bad 7", Assert.Throws<NorvaException>(() => Log.Fatal("bad {0}", 7)).Message);
        Assert.Equal("x{y", Assert.Throws<NorvaException>(() => Log.Fatal("x{y")).Message);
        Assert.Equal("12", Assert.Throws<NorvaException>(() => Log.Fatal((object)12)).Message);
        Assert.Equal("1-2-3", Assert.Throws<NorvaException>(() => Log.Fatal("{0}-{1}-{2}", 1, 2, 3)).Message);
        Assert.Equal("4", Assert.Throws<NorvaException>(() => Log.Fatal("{3}", 1, 2, 3, 4)).Message);
        Assert.Equal("Null", Assert.Throws<NorvaException>(() => s_ObjectCalls[Log.LogLevel.Fatal](null)).Message);

        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void ABadFormat_RaisesAndWritesNothing()
    {
        // A null format is reported as a NorvaException, while a malformed one surfaces as
        // FormatException: "{1}" asks for a second argument that is not given, and "{0" is never
        // closed.
        Assert.Equal("格式无效。", Assert.Throws<NorvaException>(() => Log.Info(null!, 1)).Message);
        Assert.Throws<FormatException>(() => Log.Warning("{1}", 1));
        Assert.Throws<FormatException>(() => Log.Debug("{0", 1));

        Assert.Empty(m_Log.Entries);
    }
}
