/*
 * Pins down the byte format and the failure behaviour of NorvaSerializer and of the
 * NorvaBinaryExtension helpers for 7-bit integers and masked strings. ItemFormat is a small
 * serializer whose data is a three-byte header, a version byte and then whatever that version's
 * callback writes. TrackingStream shows whether a stream was closed and at which position, and can
 * slow reads down to one byte. The first tests go through ItemFormat, the later ones call the
 * helpers directly; expected bytes are spelled out in hex, so a change of format fails here even
 * if writing and reading still agree.
 */
using System.Text;
using Norva.Runtime;

namespace Norva.Runtime.Tests.Core;

public sealed class SerializerTests
{
    private static readonly byte[] s_Key = { 0x5A, 0x13, 0xC7 };

    public sealed record Item(int Count, string? Label);

    /// <summary>A small format: version 1 holds the count, version 3 the count and a masked label.</summary>
    private sealed class ItemFormat : NorvaSerializer<Item>
    {
        /// <summary>
        /// These are the bytes 4E 56 54 that open the hex strings below.
        /// </summary>
        public override byte[] GetHeader() => new byte[] { (byte)'N', (byte)'V', (byte)'T' };

        /// <summary>
        /// Version 3 is registered before version 1, so a default version taken from the last
        /// registration instead of the highest would show up in the tests.
        /// </summary>
        public static ItemFormat WithVersions()
        {
            var format = new ItemFormat();
            format.RegisterSerializeCallback(3, (w, item, _) =>
            {
                NorvaBinaryExtension.Write7BitEncodedInt32(w, item.Count);
                NorvaBinaryExtension.WriteEncryptedString(w, item.Label, s_Key);
                return true;
            });
            format.RegisterSerializeCallback(1, (w, item, flag) =>
            {
                NorvaBinaryExtension.Write7BitEncodedInt32(w, item.Count);
                // The count is already written when this returns false, so the result reports
                // failure without undoing any output.
                return flag != "fail";
            });
            format.RegisterDeserializeCallback(1, (r, _) => new Item(NorvaBinaryExtension.Read7BitEncodedInt32(r), null));
            // Arguments are evaluated left to right, which matches the order of writing: count,
            // then label. Appending the flag shows that it reached the callback; it also turns a
            // null label into an empty string, as C# concatenation treats null as empty.
            format.RegisterDeserializeCallback(3, (r, flag) =>
                new Item(NorvaBinaryExtension.Read7BitEncodedInt32(r), NorvaBinaryExtension.ReadEncryptedString(r, s_Key) + flag));
            // Only version 3 gets a value callback, so version 1 data can be deserialized but not
            // queried. The count is read whatever the key is, and any key but "count" gives null
            // and false.
            format.RegisterTryGetValueCallback(3, (BinaryReader r, string key, out object? value) =>
            {
                int count = NorvaBinaryExtension.Read7BitEncodedInt32(r);
                value = key == "count" ? count : null;
                return key == "count";
            });
            return format;
        }
    }

    /// <summary>Remembers whether and where it was closed, and hands out at most one byte per read.</summary>
    private sealed class TrackingStream : MemoryStream
    {
        public TrackingStream() { }
        public TrackingStream(byte[] bytes) : base(bytes) { }

        public bool Trickle { get; init; }
        public bool Closed { get; private set; }
        public long PositionAtClose { get; private set; } = -1;

        /// <summary>
        /// Both Read overloads are capped, since a reader may call either one. A count of zero
        /// stays zero.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Trickle ? Math.Min(count, 1) : count);
        /// <summary>
        /// The length test keeps an empty span from being sliced to one byte, which would throw.
        /// </summary>
        public override int Read(Span<byte> buffer) => base.Read(Trickle && buffer.Length > 1 ? buffer[..1] : buffer);

        protected override void Dispose(bool disposing)
        {
            // Dispose can run more than once, so only the first call records the position. It has
            // to do so before the base call, because a closed MemoryStream throws when asked for
            // its Position.
            if (!Closed)
                PositionAtClose = Position;
            Closed = true;
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Spaces only group the bytes for the reader; Convert.FromHexString would reject them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// A null version picks the overload that chooses the version itself. The callback's result is
    /// ignored here, and ToArray still works on a MemoryStream after it is closed.
    /// </summary>
    private static byte[] Serialized(ItemFormat format, Item item, byte? version = null, string? flag = null)
    {
        var stream = new TrackingStream();
        if (version == null)
            format.Serialize(stream, item, flag);
        else
            format.Serialize(stream, item, version.Value, flag);
        Assert.True(stream.Closed);
        return stream.ToArray();
    }

    [Fact]
    public void Serialize_without_a_version_uses_the_highest_registered()
    {
        byte[] bytes = Serialized(ItemFormat.WithVersions(), new Item(300, "hi"));

        // 300 is 10 0101100 in binary: the low seven bits 2C with the continuation bit give AC,
        // the rest gives 02. The final 02 is the label's byte count, so the masked text starts at
        // index 7.
        Assert.Equal(Hex("4E5654 03 AC02 02"), bytes[..7]);
        Assert.Equal(new[] { (byte)('h' ^ 0x5A), (byte)('i' ^ 0x13) }, bytes[7..]);
    }

    [Fact]
    public void Each_version_reads_back_what_it_wrote_and_the_stream_is_closed()
    {
        ItemFormat format = ItemFormat.WithVersions();

        // The label takes six UTF-8 bytes, more than the three key bytes, so masking has to go on
        // past the end of the key.
        var v3 = new TrackingStream(Serialized(format, new Item(-5, "标签"), 3));
        Assert.Equal(new Item(-5, "标签!"), format.Deserialize(v3, "!"));
        Assert.True(v3.Closed);

        var v1 = new TrackingStream(Serialized(format, new Item(7, "dropped"), 1));
        Assert.Equal(new Item(7, null), format.Deserialize(v1, null));
        Assert.True(v1.Closed);
    }

    [Fact]
    public void Serialize_returns_the_callbacks_result_and_passes_the_flag()
    {
        ItemFormat format = ItemFormat.WithVersions();
        Assert.False(format.Serialize(new MemoryStream(), new Item(1, null), 1, "fail"));
        Assert.True(format.Serialize(new MemoryStream(), new Item(1, null), 1, "ok"));
    }

    [Fact]
    public void A_second_callback_for_a_version_replaces_the_first_and_the_latest_version_never_drops()
    {
        ItemFormat format = ItemFormat.WithVersions();
        // Version 1 is now the last one registered, yet the default must stay 3; index 3 below is
        // the version byte after the header.
        format.RegisterSerializeCallback(1, (w, _, _) => { w.Write((byte)0xEE); return true; });
        format.RegisterDeserializeCallback(1, (r, _) => new Item(r.ReadByte(), "replaced"));

        Assert.Equal(Hex("4E5654 01 EE"), Serialized(format, new Item(1, null), 1));
        Assert.Equal(new Item(0xEE, "replaced"), format.Deserialize(new MemoryStream(Hex("4E5654 01 EE")), null));
        Assert.Equal(3, Serialized(format, new Item(1, null))[3]);
    }

    [Fact]
    public void An_unregistered_version_fails_before_anything_is_written()
    {
        var stream = new TrackingStream();
        var e = Assert.Throws<NorvaException>(() => ItemFormat.WithVersions().Serialize(stream, new Item(1, null), 2, null));

        Assert.Equal("序列化回调函数'2'不存在。", e.Message);
        // Not even the header may be written, so the callback lookup has to precede the first
        // write. The stream is closed on this path too.
        Assert.Empty(stream.ToArray());
        Assert.True(stream.Closed);
    }

    [Fact]
    public void Missing_callbacks_are_refused()
    {
        var format = new ItemFormat();
        Assert.Equal("无注册过的序列化回调函数。",
            Assert.Throws<NorvaException>(() => format.Serialize(new MemoryStream(), new Item(1, null), null)).Message);
        Assert.Equal("序列化回调函数无效。", Assert.Throws<NorvaException>(() => format.RegisterSerializeCallback(1, null)).Message);
        Assert.Equal("Deserialize callback 无效。", Assert.Throws<NorvaException>(() => format.RegisterDeserializeCallback(1, null)).Message);
        Assert.Equal("尝试从指定流获取指定键的值回调函数无效。",
            Assert.Throws<NorvaException>(() => format.RegisterTryGetValueCallback(1, null)).Message);
    }

    [Fact]
    public void A_different_header_fails_at_the_first_differing_byte()
    {
        // The first byte matches and the second is 58 instead of 56. A close position of 2 proves
        // that the third byte was not read.
        byte[] other = Hex("4E 58 54 03 01 00");
        var stream = new TrackingStream(other);
        Assert.Equal("数据头标识无效。", Assert.Throws<NorvaException>(() => ItemFormat.WithVersions().Deserialize(stream, null)).Message);
        Assert.Equal(2, stream.PositionAtClose);

        var probe = new TrackingStream(other);
        // The same bytes that make Deserialize throw only make TryGetValue return false.
        Assert.False(ItemFormat.WithVersions().TryGetValue(probe, "count", out object? value));
        Assert.Null(value);
        Assert.True(probe.Closed);
    }

    [Fact]
    public void An_unregistered_version_in_the_data_fails_to_read_and_is_not_found()
    {
        ItemFormat format = ItemFormat.WithVersions();
        Assert.Equal("反序列化回调函数'9'不存在。",
            Assert.Throws<NorvaException>(() => format.Deserialize(new MemoryStream(Hex("4E5654 09 00")), null)).Message);
        // Version 1 is registered for reading but has no value callback, which counts as not found
        // and not as an error.
        Assert.False(format.TryGetValue(new MemoryStream(Hex("4E5654 01 05")), "count", out object? value));
        Assert.Null(value);
    }

    [Fact]
    public void TryGetValue_reads_one_key_through_its_versions_callback()
    {
        ItemFormat format = ItemFormat.WithVersions();
        var stream = new TrackingStream(Serialized(format, new Item(42, "x"), 3));

        Assert.True(format.TryGetValue(stream, "count", out object? value));
        Assert.Equal(42, value);
        Assert.True(stream.Closed);
        // A new stream is needed because the first call closed the other one.
        Assert.False(format.TryGetValue(new MemoryStream(Serialized(format, new Item(42, "x"), 3)), "label", out value));
    }

    /// <summary>
    /// The cuts fall before the header, inside it, before the version, inside the count (AC
    /// announces another byte) and inside the label, where five bytes are announced and two follow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("4E56")]
    [InlineData("4E5654")]
    [InlineData("4E5654 03 AC")]
    [InlineData("4E5654 03 AC02 05 0102")]
    public void Truncated_input_fails_with_the_end_of_stream_error(string hex)
    {
        Assert.Throws<EndOfStreamException>(() => ItemFormat.WithVersions().Deserialize(new MemoryStream(Hex(hex)), null));
    }

    /// <summary>
    /// Seven bits go into each byte, lowest first, with the high bit set on all but the last.
    /// Negative values are written as their two's complement bits: for a 32-bit -1, four bytes
    /// carry 28 ones and the fifth the other four, 0F. For a 64-bit -1, nine bytes carry 63 and the
    /// tenth the last one, 01.
    /// </summary>
    public static TheoryData<string, string, string> SevenBitCases => new()
    {
        { "i32", "0", "00" },
        { "i32", "127", "7F" },
        { "i32", "128", "8001" },
        { "i32", "300", "AC02" },
        { "i32", "16383", "FF7F" },
        { "i32", "16384", "808001" },
        { "i32", "-1", "FFFFFFFF0F" },
        { "i32", "2147483647", "FFFFFFFF07" },
        { "i32", "-2147483648", "8080808008" },
        { "u32", "128", "8001" },
        { "u32", "4294967295", "FFFFFFFF0F" },
        { "i64", "0", "00" },
        { "i64", "16384", "808001" },
        { "i64", "-1", "FFFFFFFFFFFFFFFFFF01" },
        { "i64", "9223372036854775807", "FFFFFFFFFFFFFFFF7F" },
        { "i64", "-9223372036854775808", "80808080808080808001" },
        { "u64", "127", "7F" },
        { "u64", "18446744073709551615", "FFFFFFFFFFFFFFFFFF01" },
    };

    [Theory]
    [MemberData(nameof(SevenBitCases))]
    public void Seven_bit_integers_round_trip_through_their_bytes(string form, string value, string hex)
    {
        var output = new MemoryStream();
        using (var writer = new BinaryWriter(output))
        {
            switch (form)
            {
                case "i32": NorvaBinaryExtension.Write7BitEncodedInt32(writer, int.Parse(value)); break;
                case "u32": NorvaBinaryExtension.Write7BitEncodedUInt32(writer, uint.Parse(value)); break;
                case "i64": NorvaBinaryExtension.Write7BitEncodedInt64(writer, long.Parse(value)); break;
                default: NorvaBinaryExtension.Write7BitEncodedUInt64(writer, ulong.Parse(value)); break;
            }
        }
        Assert.Equal(hex, Convert.ToHexString(output.ToArray()));

        // Reads from the expected hex and not from the writer's output, so an error made alike in
        // both directions cannot cancel out.
        using var reader = new BinaryReader(new MemoryStream(Hex(hex)));
        string read = form switch
        {
            "i32" => NorvaBinaryExtension.Read7BitEncodedInt32(reader).ToString(),
            "u32" => NorvaBinaryExtension.Read7BitEncodedUInt32(reader).ToString(),
            "i64" => NorvaBinaryExtension.Read7BitEncodedInt64(reader).ToString(),
            _ => NorvaBinaryExtension.Read7BitEncodedUInt64(reader).ToString(),
        };
        Assert.Equal(value, read);
    }

    [Fact]
    public void Signed_and_unsigned_forms_read_the_same_bits()
    {
        byte[] bytes = Hex("FFFFFFFF0F");
        Assert.Equal(uint.MaxValue, NorvaBinaryExtension.Read7BitEncodedUInt32(new BinaryReader(new MemoryStream(bytes))));
        Assert.Equal(-1, NorvaBinaryExtension.Read7BitEncodedInt32(new BinaryReader(new MemoryStream(bytes))));
    }

    [Fact]
    public void Bits_of_the_last_byte_beyond_the_width_are_dropped()
    {
        // The fifth byte is shifted by 28, so only its low four bits fit into 32 and 7F reads like
        // 0F. In the 64-bit form only the lowest bit of the tenth byte fits.
        Assert.Equal(-1, NorvaBinaryExtension.Read7BitEncodedInt32(new BinaryReader(new MemoryStream(Hex("FFFFFFFF7F")))));
        Assert.Equal(-1L, NorvaBinaryExtension.Read7BitEncodedInt64(new BinaryReader(new MemoryStream(Hex("FFFFFFFFFFFFFFFFFF7F")))));
    }

    [Fact]
    public void Seven_bit_integers_longer_than_their_width_fail()
    {
        // All five bytes announce another one. The error is NorvaException and not end of stream,
        // so the reader gives up after the fifth byte without trying a sixth; the 64-bit form does
        // so after ten.
        Assert.Equal("7 bit encoded int 无效。", Assert.Throws<NorvaException>(() =>
            NorvaBinaryExtension.Read7BitEncodedInt32(new BinaryReader(new MemoryStream(Hex("8080808080"))))).Message);
        Assert.Equal("7 bit encoded int 无效。", Assert.Throws<NorvaException>(() =>
            NorvaBinaryExtension.Read7BitEncodedUInt64(new BinaryReader(new MemoryStream(Hex("80808080808080808080"))))).Message);
        // Two bytes are still within the width, so here the missing third byte is what fails.
        Assert.Throws<EndOfStreamException>(() => NorvaBinaryExtension.Read7BitEncodedInt64(new BinaryReader(new MemoryStream(Hex("8080")))));
    }

    private static byte[] WrittenString(string? text, byte[]? key)
    {
        var output = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken. An exception from the write
        // still reaches the caller, which the missing key test relies on.
        using (var writer = new BinaryWriter(output))
            NorvaBinaryExtension.WriteEncryptedString(writer, text, key);
        return output.ToArray();
    }

    private static string? ReadString(byte[] bytes, byte[]? key, bool trickle = false) =>
        NorvaBinaryExtension.ReadEncryptedString(new BinaryReader(new TrackingStream(bytes) { Trickle = trickle }), key);

    [Fact]
    public void Masked_strings_are_a_count_byte_and_the_xored_utf8_bytes()
    {
        Assert.Equal(new byte[] { 2, 'o' ^ 0x5A, 'k' ^ 0x13 }, WrittenString("ok", s_Key));
        Assert.Equal("ok", ReadString(WrittenString("ok", s_Key), s_Key));
    }

    [Fact]
    public void A_missing_or_empty_text_is_one_zero_byte_and_reads_back_as_none()
    {
        Assert.Equal(new byte[] { 0 }, WrittenString("", s_Key));
        // With no text there is nothing to mask, so a null key is accepted here although it is
        // refused for "a" below.
        Assert.Equal(new byte[] { 0 }, WrittenString(null, null));
        // Empty text therefore does not survive a round trip: it comes back as null.
        Assert.Null(ReadString(new byte[] { 0 }, s_Key));
    }

    [Fact]
    public void A_masked_string_is_read_whole_from_a_stream_that_hands_out_bytes_one_at_a_time()
    {
        // This makes 200 UTF-8 bytes, each arriving in its own read, so the reader has to loop
        // until the announced count is reached.
        string text = new string('é', 100);
        Assert.Equal(text, ReadString(WrittenString(text, s_Key), s_Key, trickle: true));
    }

    [Fact]
    public void Masked_strings_up_to_255_utf8_bytes_are_accepted()
    {
        // 253 bytes and the two of é make 255 from only 254 characters: the limit, set by the
        // single count byte, is on bytes.
        string longest = new string('a', 253) + "é";
        Assert.Equal(255, Encoding.UTF8.GetByteCount(longest));
        Assert.Equal(longest, ReadString(WrittenString(longest, s_Key), s_Key));
    }

    [Fact]
    public void A_longer_masked_string_is_refused_by_its_size_without_its_text_and_nothing_is_written()
    {
        // Nine characters and 247 make 256 bytes, one more than the count byte can hold.
        string secret = "password-" + new string('x', 247);
        var output = new MemoryStream();
        using var writer = new BinaryWriter(output);

        var e = Assert.Throws<NorvaException>(() => NorvaBinaryExtension.WriteEncryptedString(writer, secret, s_Key));

        Assert.Equal("String '256 bytes' is too long.", e.Message);
        // Pushes out anything the writer might still hold, so that the empty check covers it.
        writer.Flush();
        Assert.Empty(output.ToArray());
    }

    [Fact]
    public void A_truncated_masked_string_fails_and_a_missing_key_is_refused()
    {
        Assert.Throws<EndOfStreamException>(() => ReadString(new byte[] { 5, 1, 2 }, s_Key));
        Assert.Equal("异或二进制流Code无效。", Assert.Throws<NorvaException>(() => WrittenString("a", null)).Message);
        // An empty key has its own message, apart from the null key's, and is refused on reading
        // as well.
        Assert.Equal("异或二进制流Code长度无效。", Assert.Throws<NorvaException>(() => ReadString(new byte[] { 1, 9 }, Array.Empty<byte>())).Message);
    }
}
