/*
 * Answers questions about the machine from the runtime, Linux system files and constructor
 * arguments. Graphics facts are settled once at construction, while the identifier is computed on
 * first read and kept in m_Id. Files that are missing or unreadable lead to a fallback value
 * instead of an exception.
 */
using System.Security.Cryptography;
using System.Text;

namespace Norva.Engine;

/// <summary>The machine as the base library sees it; the graphics facts come from whoever draws.</summary>
public sealed class DesktopDeviceInfo(string graphicsVendor, int graphicsMemorySize = 0, string graphicsName = "", string graphicsVersion = "") : IDeviceInfo
{
    private string? m_Id;

    public int ProcessorCount => Environment.ProcessorCount;
    /// <summary>
    /// Dividing to megabytes comes before the cap, so 8 GiB gives 8192, and the cap keeps the cast
    /// to int from overflowing.
    /// </summary>
    public int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// <summary>As given, else the dedicated memory the graphics driver reports (0 where it does not).</summary>
    public int GraphicsMemorySize { get; } = graphicsMemorySize > 0 ? graphicsMemorySize : ReadVideoMemoryMB();
    public string GraphicsDeviceVendor { get; } = graphicsVendor ?? "";
    public string GraphicsDeviceName { get; } = graphicsName ?? "";
    public string GraphicsDeviceVersion { get; } = graphicsVersion ?? "";

    // Hashed, so the machine's own identifier never leaves the process.
    public string DeviceUniqueIdentifier => m_Id ??= Hash(MachineKey());

    /// <summary>
    /// The first file with a non-blank id wins. Where neither gives one, the key is built from
    /// machine and user name, so the identifier then changes with either.
    /// </summary>
    private static string MachineKey()
    {
        foreach (string path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                string id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Environment.MachineName + "/" + Environment.UserName;
    }

    private static int ReadVideoMemoryMB()
    {
        const string drm = "/sys/class/drm";
        try
        {
            if (!Directory.Exists(drm))
                return 0;
            // Connector entries such as card0-HDMI-A-1 are skipped by their hyphen, leaving card0.
            // Ordinal order makes the choice repeatable; the first card reporting a positive total
            // is used.
            foreach (string card in Directory.GetDirectories(drm, "card*").Where(d => !System.IO.Path.GetFileName(d).Contains('-')).Order(StringComparer.Ordinal))
            {
                string path = System.IO.Path.Combine(card, "device", "mem_info_vram_total");
                if (File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), out long bytes) && bytes > 0)
                    return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// SHA-256 gives 64 hex digits, of which the first 32 are kept. Changing the prefix or the cut
    /// changes the identifier of every machine.
    /// </summary>
    private static string Hash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("norva-device:" + key)))[..32].ToLowerInvariant();
}
