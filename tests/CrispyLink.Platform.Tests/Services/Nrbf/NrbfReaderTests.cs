/*
 * Tests NrbfReader in two ways: bytes from NrbfWriter must come back with their values, and
 * damaged bytes must fail only with the permitted exceptions. NrbfSamples supplies the valid
 * streams and ReadAs, which picks the reader method for a kind, so the damage tests can run the
 * same loop over different roots. The class reader reports a foreign root in its result, while the
 * array and integer readers throw. Two private streams at the end stand in for input that cannot
 * seek and for input that fails during reading.
 */
using CrispyLink.Platform.Services.Nrbf;

namespace CrispyLink.Platform.Tests.Services.Nrbf;

public class NrbfReaderTests
{
    private static NrbfClassResult ReadClass(byte[] bytes, params NrbfClassShape[] shapes) =>
        NrbfReader.ReadClass(new MemoryStream(bytes), shapes);

    /// <summary>The only failures a reader may raise for bad bytes: an I/O-class error or a format error.</summary>
    private static void AssertFailsCleanly(Action read)
    {
        // No exception also passes, since a flipped byte may still give a readable stream.
        // EndOfStreamException counts because it derives from IOException; something like an index
        // or memory error does not.
        var error = Record.Exception(read);
        if (error is not null)
            Assert.True(error is IOException or NrbfFormatException, $"unexpected {error.GetType().Name}: {error.Message}");
    }

    /// <summary>
    /// The rows keep null apart from the empty string, include non-ASCII text, and take both ends
    /// of the int range.
    /// </summary>
    [Theory]
    [InlineData("ana@example.com", "dks1:AAAA", "1234", "Ana Luíza Conceição", "ana@paypal.com", 0, 3)]
    [InlineData("só@e-mail.com.br", null, null, null, null, 0, 0)]
    [InlineData("", "", "", "", "", int.MaxValue, int.MinValue)]
    public void User_record_round_trips_with_null_strings_as_null(string? email, string? password, string? userId, string? name, string? pix, int score, int level)
    {
        byte[] bytes = NrbfWriter.EncodeClass(NrbfSamples.UserData(email, password, userId, name, pix, score, level));

        // Two shapes are offered and the root's class name decides between them; the legacy one
        // comes first, so the match cannot depend on position.
        var result = ReadClass(bytes, NrbfSamples.LegacyUserDataShape, NrbfSamples.UserDataShape);

        Assert.True(result.IsExpected);
        var user = result.Record!;
        Assert.Equal("User_Data", user.ClassName);
        Assert.Equal(NrbfSamples.Library, user.LibraryName);
        Assert.Equal(email, user.GetString("email"));
        Assert.Equal(password, user.GetString("password"));
        Assert.Equal(userId, user.GetString("user_id"));
        Assert.Equal(name, user.GetString("nome_completo"));
        Assert.Equal(pix, user.GetString("chavepix"));
        Assert.Equal(score, user.GetInt32("score_user"));
        Assert.Equal(level, user.GetInt32("levelComplete"));
    }

    [Fact]
    public void Members_missing_from_the_stream_read_as_null_and_zero()
    {
        // The stream lacks most members of the shape and adds one that the shape does not know.
        // Neither is an error: the absent ones read as null or 0, and the extra one is dropped
        // from the record.
        byte[] bytes = NrbfWriter.EncodeClass(new NrbfClass("User_Data", NrbfSamples.Library,
            NrbfMember.String("email", "ana@example.com"), NrbfMember.Boolean("notInShape", true)));

        var user = ReadClass(bytes, NrbfSamples.UserDataShape).Record!;

        Assert.Equal("ana@example.com", user.GetString("email"));
        Assert.False(user.HasMember("password"));
        Assert.Null(user.GetString("chavepix"));
        Assert.Equal(0, user.GetInt32("levelComplete"));
        Assert.False(user.HasMember("notInShape"));
    }

    [Fact]
    public void Legacy_record_round_trips()
    {
        var legacy = ReadClass(NrbfWriter.EncodeClass(NrbfSamples.LegacyUserData()), NrbfSamples.LegacyUserDataShape).Record!;

        Assert.Equal(77, legacy.GetInt32("userId"));
        Assert.Equal("abc-123", legacy.GetString("uniqueID"));
        Assert.Equal("bruno@example.com", legacy.GetString("loginEmail"));
        Assert.Null(legacy.GetString("keypix"));
    }

    /// <summary>
    /// "UserData" differs from the expected "User_Data" by one underscore, so the comparison must
    /// be exact. The caller learns the type found and gets no record.
    /// </summary>
    [Theory]
    [InlineData("UserData", "UserData")]
    [InlineData("Int32[]", "System.Int32[]")]
    [InlineData("boxed Int32", "System.Int32")]
    public void A_root_of_another_class_is_reported_not_thrown(string kind, string found)
    {
        var result = ReadClass(NrbfSamples.Stream(kind), NrbfSamples.UserDataShape);

        Assert.False(result.IsExpected);
        Assert.Null(result.Record);
        Assert.Equal(found, result.FoundTypeName);
    }

    [Fact]
    public void Arrays_and_boxed_integers_round_trip()
    {
        int[] levels = [1, 2, 3, 10, -5];
        Assert.Equal(levels, NrbfReader.ReadInt32Array(new MemoryStream(NrbfWriter.EncodeInt32Array(levels))));
        Assert.Empty(NrbfReader.ReadInt32Array(new MemoryStream(NrbfWriter.EncodeInt32Array([]))));
        Assert.Equal(-42, NrbfReader.ReadBoxedInt32(new MemoryStream(NrbfWriter.EncodeBoxedInt32(-42))));
    }

    [Theory]
    [InlineData("User_Data", "Int32[]")]
    [InlineData("boxed Int32", "Int32[]")]
    [InlineData("Int32[]", "boxed Int32")]
    [InlineData("User_Data", "boxed Int32")]
    public void A_root_of_another_type_fails_the_array_and_integer_readers(string written, string readAs)
    {
        // Assert.Throws demands this exact type. The next check keeps it derived from
        // NrbfFormatException, so a caller that catches the general format error also catches a
        // wrong root.
        var error = Assert.Throws<NrbfUnexpectedRootException>(() => NrbfSamples.ReadAs(readAs, NrbfSamples.Stream(written)));
        Assert.IsAssignableFrom<NrbfFormatException>(error);
    }

    [Fact]
    public void A_member_of_the_wrong_kind_is_a_format_error()
    {
        // user_id written as a number, where the reader expects text
        byte[] bytes = NrbfWriter.EncodeClass(new NrbfClass("User_Data", NrbfSamples.Library, NrbfMember.Int32("user_id", 1234)));

        // A missing member is tolerated, but one that is present must have the kind its shape
        // declares; there is no conversion from number to text.
        Assert.Throws<NrbfFormatException>(() => ReadClass(bytes, NrbfSamples.UserDataShape));
    }

    [Theory]
    [MemberData(nameof(NrbfSamples.StreamKinds), MemberType = typeof(NrbfSamples))]
    public void Every_truncation_is_an_end_of_stream(string kind)
    {
        byte[] bytes = NrbfSamples.Stream(kind);
        // Runs from the empty input to a stream short of its last byte only, so even a missing end
        // marker must be noticed. This is stricter than AssertFailsCleanly: success or a format
        // error fails the test.
        for (int length = 0; length < bytes.Length; length++)
        {
            var prefix = bytes[..length];
            var error = Record.Exception(() => NrbfSamples.ReadAs(kind, prefix));
            Assert.True(error is EndOfStreamException, $"prefix of {length}/{bytes.Length} bytes gave {error?.GetType().Name ?? "no error"}");
        }
    }

    [Theory]
    [MemberData(nameof(NrbfSamples.StreamKinds), MemberType = typeof(NrbfSamples))]
    public void Every_single_byte_corruption_fails_cleanly_or_reads(string kind)
    {
        byte[] bytes = NrbfSamples.Stream(kind);
        // The masks flip the lowest bit, the highest bit and all eight bits, which gives small
        // changes, sign changes and large jumps in lengths and type codes.
        foreach (byte mask in new byte[] { 0x01, 0x80, 0xFF })
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                // A fresh copy each time keeps the damage to one byte; otherwise earlier flips
                // would pile up.
                var corrupt = (byte[])bytes.Clone();
                corrupt[i] ^= mask;
                AssertFailsCleanly(() => NrbfSamples.ReadAs(kind, corrupt));
            }
        }
    }

    [Theory]
    [MemberData(nameof(NrbfSamples.StreamKinds), MemberType = typeof(NrbfSamples))]
    public void Every_record_type_in_place_of_the_root_record_fails_cleanly(string kind)
    {
        byte[] bytes = NrbfSamples.Stream(kind);
        // Offset of the root record's type byte. Class streams have a library record between
        // header and root: 17 header bytes, 1 for the type, 4 for the id, 1 for the text length
        // and 65 for the name, so the root is at 88. The other kinds have no library and start at
        // 17.
        int rootRecord = kind is "User_Data" or "UserData" ? 17 + 1 + 4 + 1 + NrbfSamples.Library.Length : 17;
        // The counter is an int because a byte would wrap from 255 to 0 and the loop would never
        // end.
        for (int type = 0; type < 256; type++)
        {
            var corrupt = (byte[])bytes.Clone();
            corrupt[0] = (byte)type; // the header's own type
            AssertFailsCleanly(() => NrbfSamples.ReadAs(kind, corrupt));
            corrupt = (byte[])bytes.Clone();
            corrupt[rootRecord] = (byte)type;
            AssertFailsCleanly(() => NrbfSamples.ReadAs(kind, corrupt));
        }
    }

    [Fact]
    public void Random_bytes_fail_cleanly()
    {
        // The fixed seed makes a failing input come back on the next run.
        var random = new Random(20240601);
        for (int i = 0; i < 2000; i++)
        {
            byte[] noise = new byte[random.Next(0, 200)];
            random.NextBytes(noise);
            // Pure noise mostly dies in the header. Half of the rounds therefore get a valid
            // 17-byte header, and the length test leaves at least one random byte after it to be
            // parsed as a record.
            if (i % 2 == 0 && noise.Length > 17) NrbfSamples.Stream("User_Data")[..17].CopyTo(noise, 0); // past the header
            foreach (string kind in new[] { "User_Data", "Int32[]", "boxed Int32" })
                AssertFailsCleanly(() => NrbfSamples.ReadAs(kind, noise));
        }
    }

    [Theory]
    [InlineData(15)] // single primitive array of Int32
    [InlineData(16)] // single object array, then a run of nulls as long
    public void A_length_field_claiming_two_billion_elements_is_refused(byte recordType)
    {
        var bytes = new MemoryStream();
        var w = new BinaryWriter(bytes);
        // Built by hand, because a writer would not emit a length that disagrees with its data: a
        // valid header, the record type, object id 1 as the header's root id, then the length.
        bytes.Write(NrbfSamples.Stream("Int32[]")[..17]);
        w.Write(recordType);
        w.Write(1);
        w.Write(int.MaxValue);
        // In the primitive case a single 4-byte element follows. A reader that reserved room for
        // the claimed 2,147,483,647 elements would ask for about 8 GB and fail with a memory
        // error, which the assertion below does not accept.
        if (recordType == 15) { w.Write((byte)8); w.Write(5); }
        else { w.Write((byte)13); w.Write(int.MaxValue); w.Write((byte)11); }

        var error = Record.Exception(() => NrbfReader.ReadInt32Array(new MemoryStream(bytes.ToArray())));

        Assert.True(error is NrbfFormatException or EndOfStreamException, error?.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_payload_over_the_limit_is_refused_without_decoding(bool seekable)
    {
        // 1000 integers take 4000 bytes, well over the limit of 1024 set below.
        byte[] bytes = NrbfWriter.EncodeInt32Array(new int[1000]);
        // A seekable stream can reveal its size beforehand; the other throws when asked for
        // Length, so the limit must also hold while bytes are being read.
        Stream input = seekable ? new MemoryStream(bytes) : new OneWayStream(bytes);

        Assert.Throws<NrbfFormatException>(() => NrbfReader.ReadInt32Array(input, new NrbfReadOptions { MaxPayloadBytes = 1024 }));
    }

    [Fact]
    public void A_read_failure_stays_an_io_error()
    {
        // The exact type is required: wrapping the failure in a format error would make a disk
        // fault look like a corrupt file.
        Assert.Throws<IOException>(() => NrbfReader.ReadClass(new FailingStream(), NrbfSamples.UserDataShape));
    }

    private sealed class OneWayStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Reading still works through MemoryStream; only seeking is denied, so a reader has to
        /// check CanSeek before it touches Length.
        /// </summary>
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }

    private sealed class FailingStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new IOException("disk gone");
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
