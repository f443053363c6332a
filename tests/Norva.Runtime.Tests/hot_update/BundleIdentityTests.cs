using System.IO.Compression;
using Norva.Engine;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>A served file claiming to be a bundle, damaged in ways its digest cannot show.</summary>
public sealed class BundleIdentityTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("norva-identity-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    // A zip whose index entry is stored with the given method byte and data.
    private string Archive(ushort method, byte[] data, uint declaredSize)
    {
        string file = System.IO.Path.Combine(m_Dir, "ui@main.bundle");
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
        using (Stream s = zip.CreateEntry(BundleIndex.EntryName, CompressionLevel.NoCompression).Open())
            s.Write(data);
        byte[] bytes = File.ReadAllBytes(file);
        // Local header: method at 8, sizes at 18/22; central header: method at 10, sizes at 20/24.
        int central = IndexOf(bytes, [0x50, 0x4b, 0x01, 0x02]);
        foreach ((int at, int methodAt, int sizeAt) in new[] { (0, 8, 22), (central, 10, 24) })
        {
            BitConverter.GetBytes(method).CopyTo(bytes, at + methodAt);
            BitConverter.GetBytes(declaredSize).CopyTo(bytes, at + sizeAt);
        }
        File.WriteAllBytes(file, bytes);
        return file;
    }

    private static int IndexOf(byte[] bytes, byte[] what)
    {
        for (int i = 0; i + what.Length <= bytes.Length; i++)
            if (bytes.AsSpan(i, what.Length).SequenceEqual(what)) return i;
        throw new InvalidOperationException("no central header");
    }

    public static TheoryData<ushort, byte[], uint> Damaged => new()
    {
        { 14, "{\"Assets\":[]}"u8.ToArray(), 13 },   // a compression method the reader does not have
        { 8, [0xff, 0xff, 0xff, 0xff], 13 },         // deflated data that does not inflate
        { 0, "{\"Assets\":[]}"u8.ToArray(), 4 },      // stored, the size understated
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_index_entry_is_a_refusal_not_an_exception(ushort method, byte[] data, uint declaredSize)
    {
        string file = Archive(method, data, declaredSize);
        Assert.NotNull(BundleIdentity.Problem(file, "ui@main.bundle"));
    }
}
