/*
 * Checks how DevicePerformance picks a tier from the figures a world's device part reports, which
 * engine settings each quality preset writes, and which colour a tier gets. The tier tests create
 * a World around a device first and then ask the static DevicePerformance, so the world must exist
 * before the call. Quality settings are static state shared between tests, which is why the class
 * saves vSyncCount when it is built and writes it back in Dispose. The last test also drives the
 * AndroidInterface callbacks.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Core;

public sealed class DevicePerformanceTests : IDisposable
{
    private static readonly DevicePerformanceData s_Android = new(4, 6000, 2000, 8000, 4000);
    /// <summary>
    /// xUnit builds a new instance for each test, so this reads the value before the test body can
    /// change it.
    /// </summary>
    private readonly int m_VSync = Application.vSyncCount;

    public void Dispose()
    {
        Application.vSyncCount = m_VSync;
        DeviceQualitySettings.MasterTextureLimit = 0;
    }

    private sealed class Device(string vendor, int cores, int gpuMB, int systemMB) : IDeviceInfo
    {
        public int ProcessorCount => cores;
        public int SystemMemorySize => systemMB;
        public int GraphicsMemorySize => gpuMB;
        public string GraphicsDeviceVendor => vendor;
        public string DeviceUniqueIdentifier => "test";
    }

    /// <summary>
    /// Core count and vendor can each force Low however much memory there is. The last two rows fix
    /// the graphics edge: 1999 MB gives Low, while 0 is read as 2000 and gives Mid, so 2000 itself
    /// still passes.
    /// </summary>
    [Theory]
    [InlineData("NVIDIA Corporation", 8, 6144, 8192, DevicePerformanceLevel.High)]
    [InlineData("NVIDIA Corporation", 8, 3072, 6144, DevicePerformanceLevel.Mid)]
    [InlineData("NVIDIA Corporation", 4, 8000, 16000, DevicePerformanceLevel.Low)]
    [InlineData("Intel", 16, 8000, 16000, DevicePerformanceLevel.Low)]
    [InlineData("Intel Open Source Technology Center", 16, 8000, 16000, DevicePerformanceLevel.Low)]
    // Graphics memory above the high base, system memory below it: the middle checks decide.
    [InlineData("AMD", 8, 7000, 5000, DevicePerformanceLevel.Mid)]
    [InlineData("AMD", 8, 7000, 3000, DevicePerformanceLevel.Low)]
    [InlineData("AMD", 8, 1999, 9000, DevicePerformanceLevel.Low)]
    // Graphics memory unknown to the device part: the launcher's default figure (2000 MB) stands in.
    [InlineData("", 8, 0, 9000, DevicePerformanceLevel.Mid)]
    public void The_tier_follows_what_the_engines_device_part_reports(string vendor, int cores, int gpuMB, int systemMB, DevicePerformanceLevel expected)
    {
        using World world = World.Create(new EngineParts { Device = new Device(vendor, cores, gpuMB, systemMB) });
        NorvaComponentsGroup.Clear();
        Assert.Equal(expected, DevicePerformance.GetDevicePerformanceLevel());
    }

    [Fact]
    public void Presets_set_vsync_and_only_the_low_one_halves_textures()
    {
        // Starts from a known 0, because a preset may leave the limit alone, as Mid does below.
        DeviceQualitySettings.MasterTextureLimit = 0;
        DevicePerformance.SetQualitySettings(QualityLevel.High);
        Assert.Equal((8, 2, 0), (DeviceQualitySettings.AntiAliasing, Application.vSyncCount, DeviceQualitySettings.MasterTextureLimit));
        DevicePerformance.SetQualitySettings(QualityLevel.Low);
        Assert.Equal((0, 0, 1), (DeviceQualitySettings.AntiAliasing, Application.vSyncCount, DeviceQualitySettings.MasterTextureLimit));
        DevicePerformance.SetQualitySettings(QualityLevel.Mid);
        // Hard shadows only; the texture limit the low preset set stays.
        Assert.Equal((1, 1), (DeviceQualitySettings.Shadows, DeviceQualitySettings.MasterTextureLimit));
        // A level cast from 7 does not throw and ends with anti-aliasing at 2.
        DevicePerformance.SetQualitySettings((QualityLevel)7);
        Assert.Equal(2, DeviceQualitySettings.AntiAliasing);
    }

    [Theory]
    [InlineData(0, 137, 0, 164)]
    [InlineData(2, 0, 130, 26)]
    [InlineData(3, 255, 0, 0)]
    [InlineData(-1, 255, 0, 0)]
    public void Tier_colours(int level, int r, int g, int b)
    {
        // Channels are floats from 0 to 1, so they are scaled by 255 and rounded; plain truncation
        // could turn 137 into 136.
        Color c = DevicePerformance.GetDevicePerformanceLevelColor(level);
        Assert.Equal((r, g, b), ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255)));
    }

    [Fact]
    public void The_machine_is_read_without_failing_and_the_long_callback_keeps_the_sign()
    {
        using World world = World.CreateHeadless();
        Assert.True(world.Parts.Device.SystemMemorySize > 0);
        Assert.True(Enum.IsDefined(DevicePerformance.GetDevicePerformanceLevel()));
        long got = 0;
        var bridge = new AndroidInterface("com.norva.Callback") { longCallBack = v => got = v };
        bridge.LongCallBack(-1);
        Assert.Equal(-1, got);
        bridge.LongCallBack(long.MaxValue);
        // The int callback must not reach the long handler, so got still holds long.MaxValue
        // afterwards.
        bridge.IntCallBack(3);
        Assert.Equal(long.MaxValue, got);
    }
}
