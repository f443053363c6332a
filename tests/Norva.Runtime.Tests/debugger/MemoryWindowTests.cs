/*
 * Checks how the memory windows sample loaded engine objects, mark duplicates, sort and total
 * them. Samples cover the whole process, so objects of other tests can appear among them;
 * assertions therefore filter by a name prefix, use lower bounds, or compare a window's totals
 * with its own records. The objects under test are held in a local and kept alive to the end, so
 * that garbage collection cannot remove them before they are counted.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Debugger;

public sealed class MemoryWindowTests : FrameworkTest
{
    /// <summary>
    /// Builds only the start of a PNG: the 8-byte signature and the 25-byte IHDR chunk, 33 bytes in
    /// all. Width and height are big-endian four-byte fields at 16 and 20, of which only the low
    /// two bytes are written, so each side must be at most 65535. The remaining bytes stay zero,
    /// and there is no image data.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        byte[] png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        png[18] = (byte)(w >> 8); png[19] = (byte)w;
        png[22] = (byte)(h >> 8); png[23] = (byte)h;
        return png;
    }

    // Objects of other tests may still be alive in the process: a window over text assets named for this test only counts ours.
    private static List<MemorySample> Ours(ObjectMemoryWindow w, string prefix)
        => w.Samples.Where(s => s.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Three_equal_textures_give_two_duplicates_and_the_first_of_them_is_not_marked()
    {
        var keep = new List<Texture2D>();
        for (int i = 0; i < 3; i++) keep.Add(new Texture2D("dup-tex", Png(16, 16)));
        keep.Add(new Texture2D("dup-tex", Png(32, 32)));
        keep.Add(new Texture2D("other-tex", Png(16, 16)));
        ObjectMemoryWindow window = ObjectMemoryWindow.For<Texture>();
        window.TakeObjectSample();
        List<MemorySample> dup = Ours(window, "dup-tex");
        Assert.Equal(4, dup.Count);
        // Largest first; of the three equal ones the first is plain, the other two yellow.
        Assert.Equal([false, false, true, true], dup.Select(s => s.Highlight));
        long small = Profiler.GetRuntimeMemorySizeLong(keep[0]);
        // Lower bounds, because the window's totals also include duplicates among textures left by
        // other tests.
        Assert.True(window.DuplicateSampleCount >= 2);
        Assert.True(window.DuplicateSampleSize >= 2 * small);
        Assert.Contains(" might be duplicated.</b>", window.HeaderText());
        GC.KeepAlive(keep);
    }

    [Fact]
    public void Samples_sort_by_size_then_type_then_name()
    {
        // Larger sizes come first, so d (99) leads. The other three tie at 10, where "Font" sorts
        // before "Texture2D" and puts c next, and the name then puts b ("a") ahead of a ("b").
        var a = new MemorySample("b", "Texture2D", 10);
        var b = new MemorySample("a", "Texture2D", 10);
        var c = new MemorySample("z", "Font", 10);
        var d = new MemorySample("q", "Font", 99);
        var list = new List<MemorySample> { a, b, c, d };
        list.Sort(ObjectMemoryWindow.CompareMemorySamples);
        Assert.Equal([d, c, b, a], list);

        // Records also go largest size first, then by the smaller count, then by name: r4 has 50,
        // r3 has count 1, and r2 ("A") precedes r1 ("B").
        var r1 = new MemorySampleRecord("B") { Count = 2, Size = 5 };
        var r2 = new MemorySampleRecord("A") { Count = 2, Size = 5 };
        var r3 = new MemorySampleRecord("C") { Count = 1, Size = 5 };
        var r4 = new MemorySampleRecord("D") { Count = 9, Size = 50 };
        var records = new List<MemorySampleRecord> { r1, r2, r3, r4 };
        records.Sort(RuntimeMemorySummaryWindow.CompareSampleRecords);
        Assert.Equal([r4, r3, r2, r1], records);
    }

    [Fact]
    public void A_type_with_no_loaded_objects_reports_none_and_the_summary_counts_every_object_by_type()
    {
        // With null as its second argument the window finds no objects. The header simply appends
        // "s" to the title, hence "Meshs".
        var empty = new ObjectMemoryWindow("Mesh", null);
        empty.TakeObjectSample();
        Assert.Empty(empty.Samples);
        Assert.Matches(@"^<b>0 Meshs \(0 B\) obtained at \d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.</b>$", empty.HeaderText());

        var keep = new[] { new TextAsset("sum-a", new byte[10]), new TextAsset("sum-b", new byte[20]) };
        var summary = new RuntimeMemorySummaryWindow();
        summary.TakeSample();
        MemorySampleRecord texts = summary.Records.Single(r => r.Name == "TextAsset");
        Assert.True(texts.Count >= 2);
        // These two hold whatever else is loaded, since the totals and the per-type records come
        // from the same sample.
        Assert.Equal(summary.SampleCount, summary.Records.Sum(r => r.Count));
        Assert.Equal(summary.SampleSize, summary.Records.Sum(r => r.Size));
        GC.KeepAlive(keep);
    }
}
