using System.Diagnostics;

namespace Norva.Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>Receives every log message, from any thread.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>The engine's log: info, warning, error and exception channels, written to the console
/// and handed to every listener. Listeners may be called on any thread.</summary>
public static class Debug
{
    private static readonly object s_Lock = new();

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event LogCallback? LogMessageReceived;

    /// <summary>Whether warnings carry the stack (with files and lines) of where they were written; off by default.</summary>
    public static bool WarningStacks { get; set; }

    /// <summary>When false nothing is written to the console (listeners still hear everything).</summary>
    public static bool WriteToConsole { get; set; } = true;

    // Info lines are the common case: their stack is only taken when someone listens, and without
    // file and line, which costs several times more to resolve.
    public static void Log(object? message) => Write(LogType.Log, ToText(message), LogMessageReceived == null ? string.Empty : new StackTrace(1, false).ToString());
    // A stack with files and lines reads the symbol files on first use (tens of milliseconds at start-up);
    // warnings say what is wrong without one unless asked.
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), WarningStacks ? new StackTrace(1, true).ToString() : string.Empty);
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), new StackTrace(1, true).ToString());
    public static void LogAssertion(object? message) => Write(LogType.Assert, ToText(message), new StackTrace(1, true).ToString());

    /// <summary>Writes an exception with its stack. <paramref name="topFrameLabel"/>, when given, is shown
    /// in place of the name of the topmost stack entry.</summary>
    public static void LogException(Exception exception, string? topFrameLabel = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string stack = exception.StackTrace ?? string.Empty;
        if (topFrameLabel != null)
            stack = RelabelTopFrame(stack, topFrameLabel);
        string text = exception.GetType().FullName + ": " + exception.Message;
        if (exception.InnerException != null)
            text += " ---> " + exception.InnerException.GetType().FullName + ": " + exception.InnerException.Message;
        Write(LogType.Exception, text, stack);
    }

    internal static string RelabelTopFrame(string stack, string label)
    {
        int end = stack.IndexOf('\n');
        string first = end < 0 ? stack : stack[..end];
        string rest = end < 0 ? string.Empty : stack[end..];
        // "   at Namespace.Type.Method(args) in file:line" -> "   at <label>(args) in file:line"
        int at = first.IndexOf("at ", StringComparison.Ordinal);
        int paren = first.IndexOf('(');
        if (at < 0 || paren < at)
            return label + rest;
        return first[..(at + 3)] + label + first[paren..] + rest;
    }

    private static string ToText(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string text, string stack)
    {
        if (WriteToConsole)
        {
            lock (s_Lock)
            {
                var writer = type == LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(Prefix(type) + text);
                if (type == LogType.Exception && stack.Length > 0)
                    writer.WriteLine(stack);
            }
        }
        var handlers = LogMessageReceived;
        if (handlers == null)
            return;
        foreach (LogCallback handler in handlers.GetInvocationList())
        {
            try { handler(text, stack, type); }
            catch (Exception e)
            {
                // A failing listener must not stop the others or the caller.
                if (WriteToConsole)
                    lock (s_Lock) Console.Error.WriteLine("[log listener failed] " + e);
            }
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Log => "",
        LogType.Warning => "[warning] ",
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        _ => "[exception] ",
    };
}
