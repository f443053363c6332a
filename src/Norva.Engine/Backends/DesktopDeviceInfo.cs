using System.Security.Cryptography;
using System.Text;

namespace Norva.Engine;

/// <summary>The machine as the base library sees it; the graphics facts come from whoever draws.</summary>
public sealed class DesktopDeviceInfo(string graphicsVendor, int graphicsMemorySize = 0, string graphicsName = "", string graphicsVersion = "") : IDeviceInfo
{
    private string? m_Id;

    public int ProcessorCount => Environment.ProcessorCount;
    public int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public int GraphicsMemorySize { get; } = Math.Max(0, graphicsMemorySize);
    public string GraphicsDeviceVendor { get; } = graphicsVendor ?? "";
    public string GraphicsDeviceName { get; } = graphicsName ?? "";
    public string GraphicsDeviceVersion { get; } = graphicsVersion ?? "";

    // Hashed, so the machine's own identifier never leaves the process.
    public string DeviceUniqueIdentifier => m_Id ??= Hash(MachineKey());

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

    private static string Hash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("norva-device:" + key)))[..32].ToLowerInvariant();
}
