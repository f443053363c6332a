/*
 * Pins the byte-level results of the runtime's codecs: AES-CBC with an optional key and IV prefix,
 * repeating XOR, gzip and MD5. Where it can, a test compares with something independent of the
 * code under test, such as the platform's Aes, a known digest or the gzip and md5sum programs,
 * because a round trip alone would not notice an encoder and decoder that share a mistake. Those
 * two programs must be on the path of the machine that runs the tests. The report tests work in a
 * TempDataFolder and read back the analytics event that a failed Base64 decode leaves.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

/// <summary>
/// The layout under test is key, IV, cipher text. Key and IV appear in the output only when the
/// caller passes null for them, and the decoder must be given the same nulls to know what to read
/// from the front.
/// </summary>
public sealed class AESEncryptTests
{
    /// <summary>
    /// Key and IV are 16 ASCII characters each, so they give the same 16 bytes as UTF-8 and as
    /// ASCII, and the text and byte forms can be compared directly.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private const string Iv = "fedcba9876543210";

    // openssl enc -aes-128-cbc of "abc" with these key and IV bytes.
    private const string AbcCipherHex = "88A72D2BB6CC078672D803B8FC0DDF52";

    /// <summary>
    /// Decrypts with the platform's Aes only, so that the encoder is not judged by its own decoder.
    /// The key length selects the AES variant.
    /// </summary>
    private static byte[] DecryptWith(byte[] cipher, byte[] key, byte[] iv)
    {
        using Aes aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    [Fact]
    public void With_key_and_iv_given_the_output_is_the_cipher_text_alone()
    {
        Assert.Equal(AbcCipherHex, Convert.ToHexString(Convert.FromBase64String(AESEncrypt.EncodeToBase64("abc", Key, Iv))));
        Assert.Equal(AbcCipherHex, Convert.ToHexString(AESEncrypt.EncodeToBytes(Encoding.UTF8.GetBytes("abc"), Key, Iv)));
        // PKCS#7 always pads, so a whole block of plain text gains a second block.
        Assert.Equal(32, AESEncrypt.EncodeToBytes(new byte[16], Key, Iv).Length);
        Assert.Equal("abc", AESEncrypt.DecodeFromBase64(Convert.ToBase64String(Convert.FromHexString(AbcCipherHex)), Key, Iv, null));
    }

    /// <summary>
    /// "abc" pads to one block of 16 bytes, and each missing secret adds 16 in front: with both
    /// missing, 16 + 16 + 16 = 48.
    /// </summary>
    [Theory]
    [InlineData(true, true, 16)]
    [InlineData(true, false, 32)]
    [InlineData(false, true, 32)]
    [InlineData(false, false, 48)]
    public void A_missing_key_or_iv_is_drawn_and_written_in_front_key_first(bool giveKey, bool giveIv, int length)
    {
        string? key = giveKey ? Key : null;
        string? iv = giveIv ? Iv : null;
        byte[] output = AESEncrypt.EncodeToBytes(Encoding.UTF8.GetBytes("abc"), key, iv);

        Assert.Equal(length, output.Length);
        int position = 0;
        // The start of the range is read before the assignment in its end moves position on. A
        // drawn key takes bytes 0 to 15 and leaves position at 16 for the IV; with a given key the
        // IV starts at 0.
        byte[] usedKey = giveKey ? Encoding.ASCII.GetBytes(Key) : output[position..(position += 16)];
        byte[] usedIv = giveIv ? Encoding.ASCII.GetBytes(Iv) : output[position..(position += 16)];
        Assert.Equal("abc", Encoding.UTF8.GetString(DecryptWith(output[position..], usedKey, usedIv)));

        Assert.Equal("abc", Encoding.UTF8.GetString(AESEncrypt.DecodeToBytes(output, key, iv)));
        Assert.Equal("abc", AESEncrypt.DecodeFromBase64(Convert.ToBase64String(output), key, iv, null));
    }

    [Fact]
    public void Drawn_keys_differ_between_calls()
    {
        Assert.NotEqual(AESEncrypt.EncodeToBase64("abc", null, null), AESEncrypt.EncodeToBase64("abc", null, null));
    }

    [Fact]
    public void Text_forms_take_the_key_as_utf8_and_byte_forms_as_ascii()
    {
        // The é takes two bytes in UTF-8, which brings the key to the 16 bytes that AES-128 needs.
        const string accented = "0123456789abcdé"; // 15 characters, 16 UTF-8 bytes
        byte[] plain = Encoding.UTF8.GetBytes("abc");

        string text = AESEncrypt.EncodeToBase64("abc", accented, Iv);
        Assert.Equal("abc", Encoding.UTF8.GetString(DecryptWith(Convert.FromBase64String(text), Encoding.UTF8.GetBytes(accented), Encoding.ASCII.GetBytes(Iv))));

        // As ASCII the é becomes '?', so the byte form needs a 16-character key.
        Assert.Equal(AESEncrypt.EncodeToBytes(plain, "0123456789abcde?", Iv), AESEncrypt.EncodeToBytes(plain, "0123456789abcdeé", Iv));
    }

    /// <summary>
    /// Only null counts as missing; a secret that is given is used as it stands. A bad key and a
    /// bad IV surface as different exception types, so callers that catch one do not catch the
    /// other.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    public void A_key_or_iv_of_a_length_the_cipher_refuses_fails_with_the_platforms_error(string secret)
    {
        Assert.Throws<CryptographicException>(() => AESEncrypt.EncodeToBase64("abc", secret, Iv));
        // With a null IV, 32 bytes hold the IV and one cipher block, so the input length cannot be
        // what fails here.
        Assert.Throws<CryptographicException>(() => AESEncrypt.DecodeToBytes(new byte[32], secret, null));
        Assert.Throws<ArgumentException>(() => AESEncrypt.EncodeToBytes(new byte[1], Key, secret));
        Assert.Throws<ArgumentException>(() => AESEncrypt.DecodeFromBase64(Convert.ToBase64String(new byte[16]), Key, secret, null));
    }

    /// <summary>
    /// 24 characters select AES-192 and 32 select AES-256. The IV stays at 16 bytes, since the
    /// block size does not change with the key.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void Longer_keys_select_the_wider_ciphers(string key)
    {
        byte[] cipher = AESEncrypt.EncodeToBytes(Encoding.UTF8.GetBytes("abc"), key, Iv);
        Assert.Equal("abc", Encoding.UTF8.GetString(DecryptWith(cipher, Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(Iv))));
    }

    [Fact]
    public void Decoding_with_a_wrong_key_or_iv_fails_with_the_platforms_error()
    {
        string encoded = AESEncrypt.EncodeToBase64("abc", Key, Iv);
        // The wrong key is noticed through the padding of the decrypted block. All inputs are
        // fixed, so the outcome is the same on each run.
        Assert.Throws<CryptographicException>(() => AESEncrypt.DecodeFromBase64(encoded, "fedcba9876543210", Iv, null));
        // In CBC the IV affects only the first block. "abc" fits in that block together with its
        // 13 padding bytes, so the wrong IV damages the padding; with a longer text only the first
        // 16 characters would be garbled and no error raised.
        Assert.Throws<CryptographicException>(() => AESEncrypt.DecodeFromBase64(encoded, Key, "0000000000000000", null));

        byte[] damaged = AESEncrypt.EncodeToBytes(Encoding.UTF8.GetBytes("abc"), null, null);
        damaged[^1] ^= 0x01;
        Assert.Throws<CryptographicException>(() => AESEncrypt.DecodeToBytes(damaged, null, null));
    }

    /// <summary>
    /// Each row is one byte short of its prefix: 32 bytes when both secrets are missing, 16 when
    /// one is. With both given there is no prefix to fall short of.
    /// </summary>
    [Theory]
    [InlineData(false, false, 31)]
    [InlineData(false, true, 15)]
    [InlineData(true, false, 15)]
    public void Input_shorter_than_the_prefix_it_must_hold_is_an_argument_error(bool giveKey, bool giveIv, int length)
    {
        Assert.Throws<ArgumentException>(() => AESEncrypt.DecodeToBytes(new byte[length], giveKey ? Key : null, giveIv ? Iv : null));
    }

    [Fact]
    public void Empty_and_missing_content()
    {
        // Empty input returns empty output even with both secrets missing, ahead of the length
        // rule that rejects 1 to 31 bytes.
        Assert.Empty(AESEncrypt.DecodeToBytes(Array.Empty<byte>(), null, null));
        Assert.Equal(string.Empty, AESEncrypt.DecodeFromBase64("", null, null, null));
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.EncodeToBase64(null!, Key, Iv));
        Assert.Throws<ArgumentNullException>(() => AESEncrypt.EncodeToBytes(null!, Key, Iv));
    }

    [Fact]
    public void The_url_safe_alphabet_decodes_like_the_standard_one()
    {
        // Encrypt until the Base64 text holds both characters the URL-safe alphabet replaces.
        string standard;
        // Each pass draws a new key and IV and so gives a different text. With fixed secrets the
        // text would not change and the loop could run forever.
        do standard = AESEncrypt.EncodeToBase64("payload for the url-safe alphabet", null, null);
        while (!standard.Contains('+') || !standard.Contains('/'));

        string urlSafe = standard.Replace('+', '-').Replace('/', '_');
        Assert.Equal("payload for the url-safe alphabet", AESEncrypt.DecodeFromBase64(urlSafe, null, null, null));
    }

    /// <summary>
    /// 4000 calls of 16 bytes give 64,000 draws, about 250 for each value. Missing 0 or 254 by
    /// chance is therefore practically impossible, and so is overlooking a 255 that could be drawn.
    /// </summary>
    [Fact]
    public void Drawn_bytes_come_from_0_to_254()
    {
        var seen = new bool[256];
        for (int i = 0; i < 4000; i++)
        {
            byte[] bytes = AESEncrypt.GetRandomSecretBytes();
            Assert.Equal(16, bytes.Length);
            foreach (byte b in bytes)
                seen[b] = true;
        }
        Assert.False(seen[255]);
        Assert.True(seen[0] && seen[254]);

        string text = AESEncrypt.GetRandomSecretString();
        Assert.Equal(16, text.Length);
        // Staying below 128 means the string takes 16 bytes in UTF-8 as well as in ASCII, so it
        // fits as a key for both the text and the byte forms.
        Assert.All(text, c => Assert.True(c < 128));
    }
}

public sealed class AESEncryptReportTests
{
    /// <summary>
    /// A failed decode returns an empty string instead of throwing, so the event is the only trace
    /// of it. The text may hold player data, hence only its length and digest may go out.
    /// </summary>
    [Fact]
    public void Undecodable_base64_reports_its_length_and_digest_once_never_its_text()
    {
        using var data = new TempDataFolder(registerAnalytics: true);
        const string secret = "player@mail*not base64";

        Assert.Equal(string.Empty, AESEncrypt.DecodeFromBase64(secret, null, null, "order"));

        TrackedEvent tracked = Assert.Single(data.Analytics!.RecordedEvents);
        Assert.Equal("DecodeFromBase64Error", tracked.EventName);
        Assert.Equal(new[] { "content", "debugInfo" }, tracked.Properties!.Keys.OrderBy(k => k, StringComparer.Ordinal));
        string content = (string)tracked.Properties["content"]!;
        Assert.Contains(secret.Length.ToString(), content);
        Assert.Contains(MD5Handler.GetMD5HashFromBytes(Encoding.UTF8.GetBytes(secret)), content);
        Assert.DoesNotContain("player", content);
        Assert.Equal("order", tracked.Properties["debugInfo"]);
        // The event is also written to a record file on disk, which must be as free of the text as
        // the event in memory.
        Assert.DoesNotContain("player", File.ReadAllText(System.IO.Path.Combine(data.Data, TGAHelper.RecordFileName)));
    }

    [Fact]
    public void The_digest_is_taken_after_the_url_safe_characters_are_mapped_back_and_empty_debug_info_is_left_out()
    {
        using var data = new TempDataFolder(registerAnalytics: true);

        AESEncrypt.DecodeFromBase64("ab-_*", null, null, "");

        TrackedEvent tracked = Assert.Single(data.Analytics!.RecordedEvents);
        Assert.Equal(new[] { "content" }, tracked.Properties!.Keys);
        Assert.Contains(MD5Handler.GetMD5HashFromBytes(Encoding.UTF8.GetBytes("ab+/*")), (string)tracked.Properties["content"]!);
    }

    /// <summary>
    /// The decode result does not depend on analytics: the caller still gets the empty string, and
    /// no record file is created.
    /// </summary>
    [Fact]
    public void Without_a_registered_analytics_helper_nothing_is_reported()
    {
        using var data = new TempDataFolder();

        Assert.Equal(string.Empty, AESEncrypt.DecodeFromBase64("*", null, null, "x"));

        Assert.False(File.Exists(System.IO.Path.Combine(data.Data, TGAHelper.RecordFileName)));
    }
}

public sealed class EncryptionTests
{
    /// <summary>
    /// Three bytes of code against longer inputs force a wrap: the fourth byte meets 0x10 again, so
    /// 0x04 becomes 0x14.
    /// </summary>
    private static readonly byte[] s_Code = { 0x10, 0x20, 0x30 };

    /// <summary>
    /// A negative length or one past the end means the whole array, while 0 changes nothing. Length
    /// 2 turns 01 02 into 11 22 and leaves 03 onwards alone.
    /// </summary>
    [Theory]
    [InlineData(-1, "11 22 33 14 25 36 17")]
    [InlineData(7, "11 22 33 14 25 36 17")]
    [InlineData(99, "11 22 33 14 25 36 17")]
    [InlineData(2, "11 22 03 04 05 06 07")]
    [InlineData(0, "01 02 03 04 05 06 07")]
    public void Xor_repeats_the_code_over_the_first_length_bytes(int length, string expectedHex)
    {
        byte[] input = { 1, 2, 3, 4, 5, 6, 7 };
        byte[] expected = Convert.FromHexString(expectedHex.Replace(" ", ""));

        // The copying form must leave its input intact, because the in-place calls below start
        // from the same array. XOR is its own inverse, so the second in-place call restores the
        // bytes.
        byte[] copy = Encryption.GetXorBytes(input, s_Code, length)!;
        Assert.Equal(expected, copy);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7 }, input);

        Encryption.GetSelfXorBytes(input, s_Code, length);
        Assert.Equal(expected, input);
        Encryption.GetSelfXorBytes(input, s_Code, length);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7 }, input);
    }

    [Fact]
    public void The_whole_array_forms_restart_the_code_on_every_call()
    {
        byte[] bytes = { 1, 2, 3, 4 };
        Assert.Equal(new byte[] { 0x11, 0x22, 0x33, 0x14 }, Encryption.GetQuickXorBytes(bytes, s_Code));
        Assert.Equal(new byte[] { 0x11, 0x22, 0x33, 0x14 }, Encryption.GetXorBytes(bytes, s_Code));
        // The two in-place calls cancel out only if both begin at the first code byte. Had the
        // position carried over after four bytes, the second call would start at 0x20 and leave
        // the data scrambled.
        Encryption.GetQuickSelfXorBytes(bytes, s_Code);
        Encryption.GetSelfXorBytes(bytes, s_Code);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, bytes);
    }

    [Fact]
    public void Missing_bytes_are_left_alone_and_a_bad_code_is_refused()
    {
        // Null data is accepted before the code is looked at, so even a null code raises no error
        // here.
        Assert.Null(Encryption.GetXorBytes(null, null));
        Encryption.GetSelfXorBytes(null, null, 3);
        Assert.Equal("异或二进制流Code无效。", Assert.Throws<NorvaException>(() => Encryption.GetSelfXorBytes(new byte[1], null)).Message);
        // Even with nothing to change, an empty code is an error.
        Assert.Equal("异或二进制流Code长度无效。",
            Assert.Throws<NorvaException>(() => Encryption.GetSelfXorBytes(new byte[1], Array.Empty<byte>(), 0)).Message);
        Assert.Equal("异或二进制流Code长度无效。",
            Assert.Throws<NorvaException>(() => Encryption.GetXorBytes(new byte[1], Array.Empty<byte>())).Message);
    }
}

public sealed class GZipTests : IDisposable
{
    private readonly string m_Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-gzip-" + Guid.NewGuid().ToString("N"));

    public GZipTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    /// <summary>
    /// The fixed seed makes the bytes the same on each run. About a quarter are random and the rest
    /// follow a 13-letter pattern, so the data shrinks but still yields a compressed body long
    /// enough to cut and damage.
    /// </summary>
    private static byte[] Sample(int length)
    {
        var random = new Random(7);
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
            bytes[i] = (byte)(random.Next(4) == 0 ? random.Next(256) : 'a' + i % 13);
        return bytes;
    }

    private static byte[] RunTool(string tool, string arguments, byte[] input)
    {
        var start = new ProcessStartInfo(tool, arguments) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        using Process process = Process.Start(start)!;
        var output = new MemoryStream();
        // Reading starts before writing. Otherwise the tool could block on a full output pipe
        // while this side blocks on a full input pipe.
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end; without that the tool would keep waiting and the copy
        // would never finish.
        process.StandardInput.Close();
        copy.Wait();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output.ToArray();
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("压缩的文本 with ümlauts")]
    public void Text_round_trips_through_base64_gzip(string text)
    {
        string compressed = GZip.CompressToBase64(text);
        // 1F 8B is the signature at the start of a gzip stream.
        Assert.Equal(new byte[] { 0x1F, 0x8B }, Convert.FromBase64String(compressed)[..2]);
        Assert.Equal(text, GZip.UncompressFromBase64(compressed));
    }

    [Fact]
    public void Bytes_longer_than_the_read_chunk_round_trip()
    {
        byte[] data = Sample(100_003);
        Assert.Equal(data, GZip.UncompressToBytes(GZip.CompressToBytes(data)));
    }

    /// <summary>
    /// Checking both directions against the tool shows that header, body and trailer follow the
    /// format, which a round trip through GZip alone cannot show.
    /// </summary>
    [Fact]
    public void The_gzip_tool_reads_our_output_and_we_read_its()
    {
        byte[] data = Sample(50_000);
        Assert.Equal(data, RunTool("gzip", "-dc", GZip.CompressToBytes(data)));
        Assert.Equal(data, GZip.UncompressToBytes(RunTool("gzip", "-c", data)));
    }

    [Fact]
    public void Bad_input_fails_with_the_format_or_gzip_error()
    {
        Assert.Throws<InvalidDataException>(() => GZip.UncompressToBytes(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }));
        Assert.Throws<FormatException>(() => GZip.UncompressFromBase64("not base64!"));
        Assert.Throws<InvalidDataException>(() => GZip.UncompressToBytes(Array.Empty<byte>()));
        byte[] flipped = GZip.CompressToBytes(Sample(4000));
        // A gzip stream ends with four bytes of CRC-32 and four of length. The sixth byte from the
        // end lies in the CRC, so the body still unpacks and only the checksum comparison can
        // fail.
        flipped[^6] ^= 1;
        Assert.Throws<InvalidDataException>(() => GZip.UncompressToBytes(flipped));
    }

    /// <summary>
    /// A positive cut keeps that many bytes from the start and a negative one drops them from the
    /// end. 12 leaves little more than the ten-byte header, while -8 removes just the trailer: the
    /// body is then complete, and only noticing the missing trailer reveals the loss.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(40)]
    [InlineData(-60)]
    [InlineData(-8)]
    [InlineData(-4)]
    [InlineData(-1)]
    public void Cut_off_data_fails_instead_of_passing_for_the_whole(int cut)
    {
        byte[] compressed = GZip.CompressToBytes(Sample(4000));
        byte[] truncated = compressed[..(cut > 0 ? cut : compressed.Length + cut)];
        Assert.Throws<InvalidDataException>(() => GZip.UncompressToBytes(truncated));
    }

    [Fact]
    public void Output_past_the_limit_fails_with_a_format_error_and_the_limit_is_a_setting()
    {
        byte[] bomb = GZip.CompressToBytes(new byte[2 * 1024 * 1024]);
        Assert.True(bomb.Length < 16 * 1024);

        // The limit is inclusive: 2,097,152 bytes pass at exactly that limit and fail at
        // 2,097,151, the number the message must name.
        Assert.Equal(2 * 1024 * 1024, GZip.UncompressToBytes(bomb, 2 * 1024 * 1024).Length);
        var e = Assert.Throws<InvalidDataException>(() => GZip.UncompressToBytes(bomb, 2 * 1024 * 1024 - 1));
        Assert.Contains("2097151", e.Message);

        int saved = GZip.MaxUncompressedBytes;
        try
        {
            // Calls without an explicit limit use this static setting, in the byte form and the
            // Base64 form alike. It takes effect for the whole process, so the finally block must
            // restore it even when an assertion fails.
            GZip.MaxUncompressedBytes = 1024 * 1024;
            Assert.Throws<InvalidDataException>(() => GZip.UncompressToBytes(bomb));
            Assert.Throws<InvalidDataException>(() => GZip.UncompressFromBase64(Convert.ToBase64String(bomb)));
            Assert.Throws<ArgumentOutOfRangeException>(() => GZip.MaxUncompressedBytes = 0);
        }
        finally
        {
            GZip.MaxUncompressedBytes = saved;
        }
    }

    [Fact]
    public void A_lying_size_field_does_not_size_the_output()
    {
        byte[] small = GZip.CompressToBytes(Sample(100));
        // The last four bytes state the unpacked length, little-endian. Here 100 becomes
        // 4,294,967,295.
        BinaryPrimitives.WriteUInt32LittleEndian(small.AsSpan(small.Length - 4), uint.MaxValue);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => GZip.UncompressToBytes(small));
        // Staying under 1 MiB of allocation shows that no buffer was sized from the stated length
        // before the mismatch was found. The counter covers the current thread only, so it relies
        // on the unpacking running here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
    }

    /// <summary>
    /// Empty data still gets a header and trailer, unlike a zero-length array, which is refused as
    /// gzip. RunTool also asserts exit code 0, so the tool has to accept the result as valid.
    /// </summary>
    [Fact]
    public void Empty_input_is_still_one_gzip_member()
    {
        byte[] empty = GZip.CompressToBytes(Array.Empty<byte>());
        Assert.Empty(RunTool("gzip", "-dc", empty));
        Assert.Empty(GZip.UncompressToBytes(empty));
        Assert.Empty(GZip.UncompressToBytes(RunTool("gzip", "-c", Array.Empty<byte>())));
    }
}

public sealed class MD5HandlerTests : IDisposable
{
    private readonly string m_File = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-md5-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit makes a new instance, and so a new file name, for each test case. Deleting a file that
    /// was never written does nothing, so tests that do not use it need no special handling.
    /// </summary>
    public void Dispose() => File.Delete(m_File);

    /// <summary>
    /// Digests are upper-case hex. The texts are pure ASCII, so the string and byte forms must
    /// agree.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    public void Digests_of_known_texts(string text, string digest)
    {
        Assert.Equal(digest, MD5Handler.GetMD5HashFromString(text));
        Assert.Equal(digest, MD5Handler.GetMD5HashFromBytes(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// Texts that differ only in non-ASCII characters can therefore share a digest. Hashing their
    /// UTF-8 bytes through GetMD5HashFromBytes keeps them apart.
    /// </summary>
    [Fact]
    public void Text_is_hashed_as_ascii_with_question_marks_for_other_characters()
    {
        Assert.Equal(MD5Handler.GetMD5HashFromString("a?b"), MD5Handler.GetMD5HashFromString("a中b"));
    }

    [Fact]
    public void A_file_digest_equals_md5sum_in_upper_case()
    {
        var bytes = new byte[300_000];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(m_File, bytes);

        using Process md5sum = Process.Start(new ProcessStartInfo("md5sum", new[] { m_File }) { RedirectStandardOutput = true })!;
        // md5sum prints the digest in lower case, then spaces and the file name, so the first part
        // is taken and raised to upper case. The output is read before waiting for exit, so the
        // tool cannot stall on a full pipe.
        string expected = md5sum.StandardOutput.ReadToEnd().Split(' ')[0].ToUpperInvariant();
        md5sum.WaitForExit();

        // Checks that the tool really printed a digest before it is used as the reference.
        Assert.Equal(32, expected.Length);
        Assert.Equal(expected, MD5Handler.FileMD5(m_File));
        Assert.Equal(expected, MD5Handler.GetMD5HashFromBytes(bytes));
    }

    [Fact]
    public void Missing_input()
    {
        // Null bytes give an empty string, not the digest of empty data, whereas null text throws.
        Assert.Equal(string.Empty, MD5Handler.GetMD5HashFromBytes(null));
        // This test never writes m_File, so the path does not exist.
        Assert.Throws<FileNotFoundException>(() => MD5Handler.FileMD5(m_File));
        Assert.Throws<ArgumentNullException>(() => MD5Handler.GetMD5HashFromString(null!));
    }
}
