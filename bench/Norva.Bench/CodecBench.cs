/*
 * Run prepares one block of sample data with its encrypted and compressed forms, then passes pairs
 * of actions to Compare: the runtime's codec and the base-library call for the same job. Compare
 * times the two in turn, takes the median of each and checks their ratio against Goal. The Plain
 * helpers are the base-library side, and they must keep the same key, IV and format as the
 * runtime's codecs for the pairs to be comparable.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Norva.Runtime;

namespace Norva.Bench;

/// <summary>MD5, AES and gzip throughput on 64 MB beside the plain base-library calls doing the same
/// work in the same run; goal within 1.2x. Bytes allocated per call are shown beside.</summary>
public static class CodecBench
{
    private const double Goal = 1.2;
    /// <summary>
    /// 16 ASCII characters give 16 bytes, an AES-128 key; the IV is 16 bytes because it must fill
    /// one AES block.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private const string Iv = "fedcba9876543210";

    private static int Size => Harness.Size(64 * 1024 * 1024, 1024 * 1024);

    public static bool Run()
    {
        byte[] data = Sample();
        byte[] key = System.Text.Encoding.ASCII.GetBytes(Key);
        byte[] iv = System.Text.Encoding.ASCII.GetBytes(Iv);
        // Both decoders read this same output of the runtime's encoder, so it must be CBC with the
        // padding DecryptCbc expects by default.
        byte[] cipher = AESEncrypt.EncodeToBytes(data, Key, Iv);
        byte[] packed = GZip.CompressToBytes(data);
        bool met = true;

        // The &= operator does not short-circuit, so the later comparisons still run and print
        // after one has missed.
        met &= Compare("md5", () => MD5Handler.GetMD5HashFromBytes(data), () => Convert.ToHexString(MD5.HashData(data)));
        met &= Compare("aes encode", () => AESEncrypt.EncodeToBytes(data, Key, Iv), () => PlainAes(key).EncryptCbc(data, iv));
        met &= Compare("aes decode", () => AESEncrypt.DecodeToBytes(cipher, Key, Iv), () => PlainAes(key).DecryptCbc(cipher, iv));
        met &= Compare("gzip compress", () => GZip.CompressToBytes(data), () => PlainCompress(data));
        met &= Compare("gzip uncompress", () => GZip.UncompressToBytes(packed, Size), () => PlainUncompress(packed));
        return met;
    }

    // Text-like bytes: compressible but not trivially so.
    private static byte[] Sample()
    {
        // A fixed seed gives the same bytes in every run, so compression figures can be compared.
        var random = new Random(7);
        var data = new byte[Size];
        // Cubing pushes the values towards 'a': a draw of 0.5 gives 26 * 0.125 = 3.25, so 'd', and
        // half of all bytes fall in 'a' to 'd'.
        for (int i = 0; i < data.Length; i++)
            data[i] = (byte)('a' + (int)(26 * Math.Pow(random.NextDouble(), 3)));
        return data;
    }

    private static Aes PlainAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private static byte[] PlainCompress(byte[] data)
    {
        using var output = new MemoryStream();
        // The gzip stream has to be closed before ToArray, since closing writes the last block and
        // the trailer; the final argument keeps output open after that.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, true))
            gzip.Write(data);
        return output.ToArray();
    }

    private static byte[] PlainUncompress(byte[] packed)
    {
        using var gzip = new GZipStream(new MemoryStream(packed, false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    private static bool Compare(string name, Action ours, Action plain)
    {
        // Interleaved rounds, so neither side profits from memory the other has just warmed.
        var mineRounds = new List<double>();
        var baseRounds = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            baseRounds.Add(Harness.MedianNanoseconds(plain, rounds: 1, warmupSeconds: 0));
            mineRounds.Add(Harness.MedianNanoseconds(ours, rounds: 1, warmupSeconds: 0));
        }
        // Index 2 of five sorted rounds is the median, so one or two slow rounds do not move it.
        double mine = mineRounds.Order().ElementAt(2);
        double base_ = baseRounds.Order().ElementAt(2);
        // Above 1 means the runtime's codec is slower: 110 ms against 100 ms gives 1.10 and meets
        // the goal.
        double ratio = mine / base_;
        bool met = ratio <= Goal;
        // Runs both actions again, outside the timed rounds.
        double mineMb = Harness.AllocatedBytes(ours) / 1e6, baseMb = Harness.AllocatedBytes(plain) / 1e6;
        // Rates count the uncompressed size for every codec, decoders included: 67,108,864 bytes
        // in 100 ms print as 671 MB/s.
        Console.WriteLine($"{name,-16} ours {Size / (mine / 1e9) / 1e6,8:F0} MB/s, base library {Size / (base_ / 1e9) / 1e6,8:F0} MB/s, ratio {ratio:F2} (goal <= {Goal}): {(met ? "met" : "MISSED")}; allocated {mineMb:F1} MB against {baseMb:F1} MB");
        return met;
    }
}
