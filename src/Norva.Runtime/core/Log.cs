/*
 * Gives static logging methods that funnel into one private writer. An overload that takes a
 * format builds its text with Txt.Format first; the others hand the message over as it is.
 * WriteLog then turns the message into text and picks the engine call by level, with Fatal ending
 * in a NorvaException instead of output. Since no level is filtered out, the text is built on each
 * call, even for Debug.
 */
namespace Norva.Runtime;

/// <summary>The framework's log: five levels, no filter. Fatal raises instead of writing.</summary>
public static class Log
{
    /// <summary>
    /// WriteLog switches on these members, and a value without a case of its own there is thrown as
    /// an exception, so a new level needs its own case.
    /// </summary>
    public enum LogLevel : byte { Debug = 0, Info = 1, Warning = 2, Error = 3, Fatal = 4 }

    public static void Debug(object? message) => WriteLog(LogLevel.Debug, message);
    /// <summary>
    /// A lone string binds here rather than to the object or params overload, so it is not treated
    /// as a format: braces in it stay as written.
    /// </summary>
    public static void Debug(string? message) => WriteLog(LogLevel.Debug, message);
    public static void Debug(string format, object? arg0) => WriteLog(LogLevel.Debug, Txt.Format(format, arg0));
    public static void Debug(string format, object? arg0, object? arg1) => WriteLog(LogLevel.Debug, Txt.Format(format, arg0, arg1));
    public static void Debug(string format, object? arg0, object? arg1, object? arg2) => WriteLog(LogLevel.Debug, Txt.Format(format, arg0, arg1, arg2));
    /// <summary>
    /// Takes four or more arguments, or a ready object array; one to three separate arguments bind
    /// to the fixed overloads above, which need no array.
    /// </summary>
    public static void Debug(string format, params object?[] args) => WriteLog(LogLevel.Debug, Txt.Format(format, args));

    public static void Info(object? message) => WriteLog(LogLevel.Info, message);
    public static void Info(string? message) => WriteLog(LogLevel.Info, message);
    public static void Info(string format, object? arg0) => WriteLog(LogLevel.Info, Txt.Format(format, arg0));
    public static void Info(string format, object? arg0, object? arg1) => WriteLog(LogLevel.Info, Txt.Format(format, arg0, arg1));
    public static void Info(string format, object? arg0, object? arg1, object? arg2) => WriteLog(LogLevel.Info, Txt.Format(format, arg0, arg1, arg2));
    public static void Info(string format, params object?[] args) => WriteLog(LogLevel.Info, Txt.Format(format, args));

    public static void Warning(object? message) => WriteLog(LogLevel.Warning, message);
    public static void Warning(string? message) => WriteLog(LogLevel.Warning, message);
    public static void Warning(string format, object? arg0) => WriteLog(LogLevel.Warning, Txt.Format(format, arg0));
    public static void Warning(string format, object? arg0, object? arg1) => WriteLog(LogLevel.Warning, Txt.Format(format, arg0, arg1));
    public static void Warning(string format, object? arg0, object? arg1, object? arg2) => WriteLog(LogLevel.Warning, Txt.Format(format, arg0, arg1, arg2));
    public static void Warning(string format, params object?[] args) => WriteLog(LogLevel.Warning, Txt.Format(format, args));

    public static void Error(object? message) => WriteLog(LogLevel.Error, message);
    public static void Error(string? message) => WriteLog(LogLevel.Error, message);
    public static void Error(string format, object? arg0) => WriteLog(LogLevel.Error, Txt.Format(format, arg0));
    public static void Error(string format, object? arg0, object? arg1) => WriteLog(LogLevel.Error, Txt.Format(format, arg0, arg1));
    public static void Error(string format, object? arg0, object? arg1, object? arg2) => WriteLog(LogLevel.Error, Txt.Format(format, arg0, arg1, arg2));
    public static void Error(string format, params object?[] args) => WriteLog(LogLevel.Error, Txt.Format(format, args));

    /// <summary>
    /// Control does not return to the caller: WriteLog throws with the message as the exception
    /// text. An exception passed here is reduced to its ToString text and is not kept as an inner
    /// exception.
    /// </summary>
    public static void Fatal(object? message) => WriteLog(LogLevel.Fatal, message);
    public static void Fatal(string? message) => WriteLog(LogLevel.Fatal, message);
    public static void Fatal(string format, object? arg0) => WriteLog(LogLevel.Fatal, Txt.Format(format, arg0));
    public static void Fatal(string format, object? arg0, object? arg1) => WriteLog(LogLevel.Fatal, Txt.Format(format, arg0, arg1));
    public static void Fatal(string format, object? arg0, object? arg1, object? arg2) => WriteLog(LogLevel.Fatal, Txt.Format(format, arg0, arg1, arg2));
    public static void Fatal(string format, params object?[] args) => WriteLog(LogLevel.Fatal, Txt.Format(format, args));

    /// <summary>
    /// The fallback text also covers an object whose ToString returns null.
    /// </summary>
    private static void WriteLog(LogLevel level, object? message)
    {
        // A null message is written as "Null" rather than failing the caller.
        string text = message?.ToString() ?? "Null";
        switch (level)
        {
            // The text goes in as an argument, not as part of the format, so braces inside it are
            // not parsed again: "hp {0}" comes out as that same text between the colour tags.
            case LogLevel.Debug: Norva.Engine.Debug.Log(Txt.Format("<color=#888888>{0}</color>", text)); break;
            case LogLevel.Info: Norva.Engine.Debug.Log(text); break;
            case LogLevel.Warning: Norva.Engine.Debug.LogWarning(text); break;
            case LogLevel.Error: Norva.Engine.Debug.LogError(text); break;
            // Reached by Fatal and by any value outside the enum.
            default: throw new NorvaException(text);
        }
    }
}
