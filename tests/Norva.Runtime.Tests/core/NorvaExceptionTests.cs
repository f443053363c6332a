/*
 * Checks that NorvaException turns a Lua error into a log record, keeps its message and inner
 * exception, and can be rebuilt from serialized data. The Lua tests call the static
 * ThrowLuaException, which logs instead of throwing, and read the single record back from the
 * EngineLogCapture. xUnit builds a new instance of the class for each test, so each starts with
 * its own capture and disposes it at the end.
 */
using System.Reflection;
using System.Runtime.Serialization;
using Norva.Engine;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which keeps records of other
/// members of "EngineLog" out of the Assert.Single checks.
/// </summary>
[Collection("EngineLog")]
public sealed class NorvaExceptionTests : IDisposable
{
    private readonly EngineLogCapture m_Log = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// The label depends on the text ".lua" with something in front of it: "x.lua" gets the label,
    /// while ".lua" alone and "ab\nlua" get an empty one.
    /// </summary>
    [Theory]
    [InlineData("game/main.lua:12: attempt to index a nil value", "Lua Exception")]
    [InlineData("error in\nscripts/ui.lua:3: bad argument", "Lua Exception")]
    [InlineData("x.lua", "Lua Exception")]
    [InlineData("plain error", "")]
    [InlineData(".lua", "")]
    [InlineData("ab\nlua", "")]
    [InlineData("", "")]
    public void ThrowLuaException_LogsTheRecordUnderItsLabel_AndRaisesNothing(string message, string label)
    {
        NorvaException.ThrowLuaException(message);

        var entry = Assert.Single(m_Log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Equal(typeof(NorvaException).FullName + ": " + message, entry.Condition);
        // Only the top frame carries the label, in the place where a method name would stand, so
        // an empty label leaves "   at (".
        string top = entry.StackTrace.Split('\n')[0];
        Assert.StartsWith("   at " + label + "(", top);
        Assert.DoesNotContain(nameof(NorvaException.ThrowLuaException), entry.StackTrace);
    }

    [Fact]
    public void ThrowLuaException_WithNoMessage_LogsWithAnEmptyLabel()
    {
        NorvaException.ThrowLuaException(null);

        var entry = Assert.Single(m_Log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.StartsWith("   at (", entry.StackTrace);
    }

    [Fact]
    public void Constructors_KeepMessageAndInnerException()
    {
        var inner = new InvalidOperationException("inner");

        Assert.Equal("Exception of type 'Norva.Runtime.NorvaException' was thrown.", new NorvaException().Message);
        Assert.Equal("参数无效。", new NorvaException("参数无效。").Message);
        var wrapped = new NorvaException("outer", inner);
        Assert.Equal("outer", wrapped.Message);
        Assert.Same(inner, wrapped.InnerException);
    }

#pragma warning disable SYSLIB0050, SYSLIB0051 // the serialization record is exactly what is under test
    [Fact]
    public void SerializedForm_RebuildsMessageAndInnerException()
    {
        var original = new NorvaException("outer", new NorvaException("inner"));
        var info = new SerializationInfo(typeof(NorvaException), new FormatterConverter());
        original.GetObjectData(info, new StreamingContext(StreamingContextStates.All));

        // The deserialization constructor is not public, so it has to be found by its parameter
        // types and invoked through reflection.
        var rebuilt = (NorvaException)typeof(NorvaException)
            .GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, new[] { typeof(SerializationInfo), typeof(StreamingContext) })!
            .Invoke(new object[] { info, new StreamingContext(StreamingContextStates.All) });

        Assert.Equal("outer", rebuilt.Message);
        Assert.Equal("inner", rebuilt.InnerException?.Message);
    }
#pragma warning restore SYSLIB0050, SYSLIB0051
}
