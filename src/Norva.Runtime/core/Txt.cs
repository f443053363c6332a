using System.Text;

namespace Norva.Runtime;

/// <summary>Composite formatting through one reusable builder per thread.</summary>
public static class Txt
{
    [ThreadStatic] private static StringBuilder? s_Builder;
    [ThreadStatic] private static bool s_InUse;

    public static string Format(string format, object? arg0) => FormatCore(format, arg0, null, null, null, 1);
    public static string Format(string format, object? arg0, object? arg1) => FormatCore(format, arg0, arg1, null, null, 2);
    public static string Format(string format, object? arg0, object? arg1, object? arg2) => FormatCore(format, arg0, arg1, arg2, null, 3);

    public static string Format(string format, params object?[] args)
    {
        if (format == null) throw new NorvaException("格式无效。");
        if (args == null) throw new NorvaException("参数无效。");
        return FormatCore(format, null, null, null, args, args.Length);
    }

    private static string FormatCore(string format, object? a0, object? a1, object? a2, object?[]? args, int count)
    {
        if (format == null) throw new NorvaException("格式无效。");
        // An argument whose ToString formats through Txt on this thread would reset the shared
        // builder mid-append; such a nested call gets a builder of its own.
        if (s_InUse)
            return args != null ? string.Format(format, args) : Plain(format, a0, a1, a2, count);
        EnsureBuilder();
        StringBuilder builder = s_Builder!;
        s_InUse = true;
        try
        {
            builder.Length = 0;
            switch (count)
            {
                case 1 when args == null: builder.AppendFormat(format, a0); break;
                case 2 when args == null: builder.AppendFormat(format, a0, a1); break;
                case 3 when args == null: builder.AppendFormat(format, a0, a1, a2); break;
                default: builder.AppendFormat(format, args!); break;
            }
            return builder.ToString();
        }
        finally
        {
            s_InUse = false;
        }
    }

    private static string Plain(string format, object? a0, object? a1, object? a2, int count) => count switch
    {
        1 => string.Format(format, a0),
        2 => string.Format(format, a0, a1),
        _ => string.Format(format, a0, a1, a2),
    };

    private static void EnsureBuilder() => s_Builder ??= new StringBuilder(1024);
}
