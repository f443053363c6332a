using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using System.Text.RegularExpressions;

namespace Norva.Runtime;

/// <summary>The framework's one exception type.</summary>
public partial class NorvaException : Exception
{
    // Generated: a regular expression built at run time compiles its matcher on first use.
    [GeneratedRegex(".+.lua", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex LuaPath();

    public NorvaException() { }
    public NorvaException(string? message) : base(message) { }
    public NorvaException(string? message, Exception? innerException) : base(message, innerException) { }

    [Obsolete("Formatter-based serialization is obsolete.", DiagnosticId = "SYSLIB0051")]
    protected NorvaException(SerializationInfo info, StreamingContext context) : base(info, context) { }

    /// <summary>Logs a script error as an exception record whose top stack entry carries the label
    /// "Lua Exception" when the message names a script; raises nothing.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // the logged stack must start here, at the entry that gets the label
    public static void ThrowLuaException(string? message)
    {
        NorvaException caught;
        try { throw new NorvaException(message); }
        catch (NorvaException e) { caught = e; }
        string label = message != null && LuaPath().IsMatch(message) ? "Lua Exception" : string.Empty;
        Norva.Engine.Debug.LogException(caught, label);
    }
}
