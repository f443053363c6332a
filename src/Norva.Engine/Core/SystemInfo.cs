/*
 * Answers questions about the machine from three sources: the current World's device part, the
 * .NET runtime, and /proc/cpuinfo where that file exists. Values from the device part are asked
 * for on each read and fall back to an empty string, 0 or the runtime's own figure while no engine
 * runs. The two processor facts read from the file are cached in static fields after the first
 * read. The remaining capabilities are constants that nothing here checks against the hardware.
 */
using System.Runtime.InteropServices;

namespace Norva.Engine;

/// <summary>What the machine reports about itself: the device part, the window library's graphics facts and the
/// base library. A desktop has no battery, sensors or vibration: those read as unavailable (battery level -1).</summary>
public static class SystemInfo
{
    private static string? s_ProcessorType;
    /// <summary>
    /// -1 means not read yet; 0 is a real result, meaning unknown, and is cached like any other.
    /// </summary>
    private static int s_ProcessorFrequency = -1;

    /// <summary>
    /// HasCurrent is tested first because World.Current throws when no engine runs. The null then
    /// lets each property choose its own fallback.
    /// </summary>
    private static IDeviceInfo? Device => World.HasCurrent ? World.Current.Parts.Device : null;

    public static string deviceUniqueIdentifier => Device?.DeviceUniqueIdentifier ?? "";
    public static string deviceName => Environment.MachineName;
    public static string deviceType => "Desktop";
    public static string deviceModel => RuntimeInformation.OSArchitecture + " " + (OperatingSystem.IsLinux() ? "PC" : "Computer");
    /// <summary>
    /// The fallback is the process architecture, such as X64, and it is cached too, so the file is
    /// searched only once.
    /// </summary>
    public static string processorType => s_ProcessorType ??= ReadCpuInfo("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    public static int processorCount => Device?.ProcessorCount ?? Environment.ProcessorCount;

    /// <summary>Megahertz; 0 when the system does not say.</summary>
    public static int processorFrequency
    {
        get
        {
            // A missing entry gives null, which TryParse turns into 0. The invariant culture is
            // needed because the file writes a decimal point whatever the user's locale:
            // "2893.437" becomes 2893, the fraction being cut off.
            if (s_ProcessorFrequency < 0)
                s_ProcessorFrequency = double.TryParse(ReadCpuInfo("cpu MHz"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double mhz) ? (int)mhz : 0;
            return s_ProcessorFrequency;
        }
    }

    public static int systemMemorySize => Device?.SystemMemorySize ?? 0;
    public static string operatingSystemFamily => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : "Other";
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static string batteryStatus => "Unknown";
    public static float batteryLevel => -1f;
    public static bool supportsAudio => true;
    public static bool supportsLocationService => false;
    public static bool supportsAccelerometer => false;
    public static bool supportsGyroscope => false;
    public static bool supportsVibration => false;

    /// <summary>
    /// The graphics constants here describe what the engine's renderer offers, so a change of
    /// renderer has to be carried over by hand.
    /// </summary>
    public static int graphicsDeviceID => 0;
    public static string graphicsDeviceName => Device?.GraphicsDeviceName ?? "";
    public static int graphicsDeviceVendorID => 0;
    public static string graphicsDeviceVendor => Device?.GraphicsDeviceVendor ?? "";
    public static string graphicsDeviceType => "OpenGLCore";
    public static string graphicsDeviceVersion => Device?.GraphicsDeviceVersion ?? "";
    public static int graphicsMemorySize => Device?.GraphicsMemorySize ?? 0;
    public static bool graphicsMultiThreaded => false;
    /// <summary>Shader model times ten (33: 3.3).</summary>
    public static int graphicsShaderLevel => 33;
    public static bool graphicsUVStartsAtTop => false;
    public static int maxTextureSize => 8192;
    public static int maxCubemapSize => 8192;
    public static int supportedRenderTargetCount => 1;
    public static string npotSupport => "Full";
    public static string copyTextureSupport => "None";
    public static bool usesReversedZBuffer => false;
    public static int minConstantBufferOffsetAlignment => 0;
    public static bool hasHiddenSurfaceRemovalOnGPU => false;
    public static bool hasDynamicUniformArrayIndexingInFragmentShaders => true;
    public static bool hasMipMaxLevel => true;
    /// <summary>The window draws textured quads only; the richer features are all reported as absent.</summary>
    public static bool supportsAdvancedFeature => false;
    public static int supportsTextureWrapMirrorOnce => 0;
    public static int supportsMultisampledTextures => 0;
    public static bool supports32bitsIndexBuffer => true;
    public static bool supports2DArrayTextures => false;

    /// <summary>
    /// Returns the value of the first line whose trimmed name equals the key exactly, case
    /// included, or null if there is none. On a machine with several processors this is the first
    /// one's entry.
    /// </summary>
    private static string? ReadCpuInfo(string key)
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            // ReadLines reads lazily, so a match near the top ends the reading there.
            foreach (string line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                // The test colon > 0 passes over blank lines and lines without a name. Trimming
                // removes the tabs that pad names: "cpu MHz", tabs, ": 2400.000" gives "2400.000".
                if (colon > 0 && line[..colon].Trim() == key) return line[(colon + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Also reached when the file cannot be read, so callers treat that the same as a missing
        // entry.
        return null;
    }
}
