using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The rendering quality chosen for the device. The window draws flat UI, so only the
/// vertical sync reaches the engine; the other values are kept for whoever reads them.</summary>
public static class DeviceQualitySettings
{
    public static int PixelLightCount { get; set; } = 4;
    public static int MasterTextureLimit { get; set; }
    public static int AntiAliasing { get; set; } = 2;
    public static bool SoftParticles { get; set; }
    public static bool RealtimeReflectionProbes { get; set; } = true;
    public static bool BillboardsFaceCameraPosition { get; set; } = true;
    public static int Shadows { get; set; } = 2;

    /// <summary>Above 0 means vertical sync on.</summary>
    public static int VSyncCount
    {
        get => Application.vSyncCount;
        set => Application.vSyncCount = Math.Max(0, value);
    }

    /// <summary>The index of the engine quality level chosen last; -1 until one is chosen.</summary>
    public static int QualityLevelIndex { get; set; } = -1;

    /// <summary>Back to the values a new engine starts with.</summary>
    internal static void Reset()
    {
        PixelLightCount = 4;
        MasterTextureLimit = 0;
        AntiAliasing = 2;
        SoftParticles = false;
        RealtimeReflectionProbes = true;
        BillboardsFaceCameraPosition = true;
        Shadows = 2;
        QualityLevelIndex = -1;
    }
}
