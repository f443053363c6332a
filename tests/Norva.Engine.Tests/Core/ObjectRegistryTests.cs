/*
 * Checks which live objects the engine can list by type, how it estimates their memory, and what
 * the profiler and sensors report on a desktop. Textures are built from a bare PNG header, which
 * is enough to give them a size without any pixel data.
 */
using Norva.Engine;

namespace Norva.Engine.Tests;

public sealed class ObjectRegistryTests : EngineTest
{
    private static byte[] Png(int w, int h)
    {
        // Only the header is read for the size.
        byte[] png = new byte[33];
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        sig.CopyTo(png, 0);
        // Width and height go in most significant byte first, as the PNG header requires: 40
        // becomes 0, 0, 0, 40.
        png[16] = (byte)(w >> 24); png[17] = (byte)(w >> 16); png[18] = (byte)(w >> 8); png[19] = (byte)w;
        png[20] = (byte)(h >> 24); png[21] = (byte)(h >> 16); png[22] = (byte)(h >> 8); png[23] = (byte)h;
        return png;
    }

    [Fact]
    public void Loaded_objects_of_a_type_include_assets_and_inactive_objects_but_not_destroyed_ones()
    {
        var texture = new Texture2D("tex-registry", Png(4, 2));
        var inactive = new GameObject("inactive-registry");
        inactive.SetActive(false);
        var gone = new GameObject("gone-registry");
        Object.DestroyImmediate(gone);

        GameObject[] objects = Resources.FindObjectsOfTypeAll<GameObject>();
        Assert.Contains(inactive, objects);
        Assert.DoesNotContain(gone, objects);
        Assert.Contains(texture, Resources.FindObjectsOfTypeAll<Texture>());
        // Asking for the base type also finds derived objects.
        Assert.Contains(texture, Resources.FindObjectsOfTypeAll(typeof(Object)));
        // A type that is no engine object gives an empty result, not an error.
        Assert.Empty(Resources.FindObjectsOfTypeAll(typeof(string)));
    }

    [Fact]
    public void A_texture_is_estimated_by_its_pixels_and_a_text_by_its_bytes()
    {
        var small = new Texture2D("t", Png(4, 2));
        var large = new Texture2D("t", Png(40, 20));
        // Comparing two sizes cancels any fixed overhead per object: 1000 - 100 leaves 900.
        Assert.Equal(900L, Profiler.GetRuntimeMemorySizeLong(new TextAsset("t", new byte[1000])) - Profiler.GetRuntimeMemorySizeLong(new TextAsset("t", new byte[100])));
        // Four bytes per pixel: (800 - 8) * 4 = 3168.
        Assert.Equal((40 * 20 - 4 * 2) * 4L, Profiler.GetRuntimeMemorySizeLong(large) - Profiler.GetRuntimeMemorySizeLong(small));
        Assert.Equal(0, Profiler.GetRuntimeMemorySizeLong(null));
    }

    [Fact]
    public void Memory_counters_read_the_process_and_a_desktop_reports_no_battery()
    {
        Assert.True(Profiler.GetTotalAllocatedMemoryLong() > 0);
        Assert.True(Profiler.GetTotalReservedMemoryLong() >= Profiler.GetTotalAllocatedMemoryLong());
        Assert.True(Profiler.GetMonoUsedSizeLong() > 0);
        Assert.Equal(-1f, SystemInfo.batteryLevel);
        Sensors.location.Start();
        Assert.Equal(Sensors.LocationServiceStatus.Failed, Sensors.location.status);
    }
}
