using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>Mouse button and wheel events as the window system delivers them, one by one.</summary>
/// <remarks>
/// The window library keeps only the button state at the end of each event pump, so a press and its release in
/// one pump (a quick tap, or any click during a hitch) leave no trace there, and several wheel notches keep only
/// the last. Its windowing layer is linked in without exports, so its callback setters are found by name in the
/// library's symbol table; ours record the event, then hand it on to the library's own. Where the symbols are
/// not there (another build of the library), <see cref="Installed"/> stays false and the state is read instead.
/// </remarks>
internal static unsafe class GlfwEvents
{
    public readonly record struct ButtonEdge(int Button, bool Pressed, float X, float Y);

    // Far more than a hitch's worth of clicks; beyond it the oldest are dropped.
    private const int Capacity = 64;
    private static readonly ButtonEdge[] s_Edges = new ButtonEdge[Capacity];
    private static int s_Start, s_Count;
    private static double s_WheelX, s_WheelY;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_NextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_NextScroll;

    // The window whose callbacks are hooked; a new window (after the old one closed) is hooked afresh.
    private static nint s_Window;

    public static bool Installed => s_Window != 0;

    /// <summary>Hooks the current window's button and wheel callbacks; false where the library does not allow it.</summary>
    public static bool Install()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || LibraryPath() is not { } path) return false;
            IntPtr lib = NativeLibrary.Load(path);
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out IntPtr initWindow)) return false;
            Dictionary<string, ulong> symbols = ElfSymbols(path,
                ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetScrollCallback"]);
            if (symbols.Count < 4) return false;
            nint bias = initWindow - (nint)symbols["InitWindow"];
            nint window = CurrentWindow(bias + (nint)symbols["glfwGetCurrentContext"]);
            if (window == 0) return false;
            if (window == s_Window) return true;
            s_NextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)HookButton(bias + (nint)symbols["glfwSetMouseButtonCallback"], window);
            s_NextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)HookScroll(bias + (nint)symbols["glfwSetScrollCallback"], window);
            s_Window = window;
            s_Start = s_Count = 0;
            s_WheelX = s_WheelY = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    // Calls through native addresses and the addresses of our callbacks stay in these small methods: the
    // precompiler leaves a method holding one to be compiled at run time, which for all of Install took 4 ms.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static nint CurrentWindow(nint getCurrentContext) => ((delegate* unmanaged[Cdecl]<nint>)getCurrentContext)();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static nint HookButton(nint setCallback, nint window) =>
        ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static nint HookScroll(nint setCallback, nint window) =>
        ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);

    /// <summary>The window is closing: its callbacks go with it.</summary>
    public static void Forget()
    {
        s_Window = 0;
        s_NextButton = null;
        s_NextScroll = null;
        s_Start = s_Count = 0;
    }

    /// <summary>Takes the oldest button edge not yet read.</summary>
    public static bool TryTake(out ButtonEdge edge)
    {
        if (s_Count == 0) { edge = default; return false; }
        edge = s_Edges[s_Start];
        s_Start = (s_Start + 1) % Capacity;
        s_Count--;
        return true;
    }

    /// <summary>The wheel notches since the last call.</summary>
    public static System.Numerics.Vector2 TakeWheel()
    {
        var wheel = new System.Numerics.Vector2((float)s_WheelX, (float)s_WheelY);
        s_WheelX = s_WheelY = 0;
        return wheel;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_NextButton != null) s_NextButton(window, button, action, mods);
        // Release is 0 and press 1; anything else (a repeat, were there one) is not an edge.
        if (action is not (0 or 1) || button is < 0 or > 2) return;
        // The library's cursor position is that of the last motion event before this one.
        System.Numerics.Vector2 at = Raylib.GetMousePosition();
        if (s_Count == Capacity) { s_Start = (s_Start + 1) % Capacity; s_Count--; }
        s_Edges[(s_Start + s_Count) % Capacity] = new ButtonEdge(button, action == 1, at.X, at.Y);
        s_Count++;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (s_NextScroll != null) s_NextScroll(window, x, y);
        if (double.IsFinite(x) && double.IsFinite(y)) { s_WheelX += x; s_WheelY += y; }
    }

    private static string? LibraryPath()
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.AsSpan(slash).EndsWith("/libraylib.so", StringComparison.Ordinal))
                return line[slash..];
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's symbol table, reading only its
    /// header, section table and symbol and name tables (a tenth of the window library, whose whole read took milliseconds).</summary>
    internal static Dictionary<string, ulong> ElfSymbols(string path, string[] names)
    {
        using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(path);
        ulong size = (ulong)RandomAccess.GetLength(file);
        return ElfSymbols((start, length) =>
        {
            CheckInside(size, start, length);
            byte[] part = new byte[length];
            for (int done = 0; done < part.Length;)
            {
                int n = RandomAccess.Read(file, part.AsSpan(done), (long)start + done);
                if (n <= 0) throw new IndexOutOfRangeException("A section lies outside the file.");
                done += n;
            }
            return part;
        }, size, names);
    }

    /// <summary>The same, from the file's bytes.</summary>
    internal static Dictionary<string, ulong> ElfSymbols(ReadOnlySpan<byte> elf, string[] names)
    {
        byte[] image = elf.ToArray();
        return ElfSymbols((start, length) =>
        {
            CheckInside((ulong)image.Length, start, length);
            return image.AsSpan((int)start, (int)length).ToArray();
        }, (ulong)image.Length, names);
    }

    private static Dictionary<string, ulong> ElfSymbols(Func<ulong, ulong, byte[]> read, ulong size, string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var wanted = new byte[names.Length][];
        for (int n = 0; n < names.Length; n++)
            wanted[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
        if (size < 64) return found;
        byte[] elf = read(0, 64);
        if (elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A)), shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        if (shentsize < 64 || shoff > size) return found;
        byte[] table = read(shoff, (ulong)shnum * (ulong)shentsize);
        ReadOnlySpan<byte> Header(ulong index) => index < (ulong)shnum
            ? table.AsSpan((int)index * shentsize, 64) : throw new IndexOutOfRangeException("A section lies outside the file.");
        for (int i = 0; i < shnum; i++)
        {
            ReadOnlySpan<byte> sh = Header((ulong)i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
            ReadOnlySpan<byte> symbols = read(BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            ReadOnlySpan<byte> strh = Header(BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]));
            ReadOnlySpan<byte> strings = read(BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]));
            for (int at = 0; at + 24 <= symbols.Length; at += 24)
            {
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbols[at..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(at + 8)..]);
                if (value == 0 || nameAt >= strings.Length) continue;
                ReadOnlySpan<byte> rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                for (int n = 0; n < names.Length; n++)
                    if (rest[..end].SequenceEqual(wanted[n]))
                        found.TryAdd(names[n], value);
            }
        }
        return found;
    }

    private static void CheckInside(ulong size, ulong start, ulong length)
    {
        if (start > size || length > size - start || length > int.MaxValue)
            throw new IndexOutOfRangeException("A section lies outside the file.");
    }
}
