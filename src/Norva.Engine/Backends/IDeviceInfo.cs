namespace Norva.Engine;

/// <summary>Facts about the machine the game runs on.</summary>
public interface IDeviceInfo
{
    int ProcessorCount { get; }
    /// <summary>Memory the process may use, in megabytes.</summary>
    int SystemMemorySize { get; }
    /// <summary>Graphics memory in megabytes; 0 when unknown.</summary>
    int GraphicsMemorySize { get; }
    /// <summary>Empty when unknown.</summary>
    string GraphicsDeviceVendor { get; }
    /// <summary>Stable for one machine; not the raw machine identifier.</summary>
    string DeviceUniqueIdentifier { get; }
    /// <summary>The graphics card as its driver names it; empty when unknown.</summary>
    string GraphicsDeviceName => "";
    /// <summary>The graphics interface and driver version; empty when unknown.</summary>
    string GraphicsDeviceVersion => "";
}
