/*
 * Decodes what NrbfWriter produces with System.Formats.Nrbf instead of the project's own reader,
 * so a mistake shared by writer and reader cannot pass unnoticed. Most tests encode a value, run
 * it through Decode and check the record type as well as the content. The header test looks at raw
 * bytes, and the last two cover input that must be refused.
 */
using System.Formats.Nrbf;
using CrispyLink.Platform.Services.Nrbf;

namespace CrispyLink.Platform.Tests.Services.Nrbf;

/// <summary>Our hand-written bytes, judged by the framework's own decoder.</summary>
public class NrbfWriterTests
{
    private static SerializationRecord Decode(byte[] bytes) => NrbfDecoder.Decode(new MemoryStream(bytes));

    [Fact]
    public void User_record_decodes_as_one_class_record_with_members_in_order_and_typed()
    {
        byte[] bytes = NrbfWriter.EncodeClass(NrbfSamples.UserData(password: null, levelComplete: 5));

        var record = Assert.IsAssignableFrom<ClassRecord>(Decode(bytes));
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, record.RecordType);
        Assert.Equal("User_Data", record.TypeName.FullName);
        Assert.Equal(NrbfSamples.Library, record.TypeName.AssemblyName?.FullName);
        // Compared as a sequence, so a changed member order fails even when all names are present.
        Assert.Equal(NrbfSamples.UserDataMemberNames, record.MemberNames);
        Assert.Equal("ana@example.com", record.GetString("email"));
        Assert.Null(record.GetRawValue("password"));
        Assert.Equal("1234", record.GetString("user_id"));
        Assert.Equal("Ana Luíza Conceição", record.GetString("nome_completo"));
        Assert.Equal("123.456.789-00", record.GetString("chavepix"));
        // GetRawValue returns the boxed value, so this proves that the stream stores a 32-bit
        // integer and not another width that happens to equal 0.
        Assert.IsType<int>(record.GetRawValue("score_user"));
        Assert.Equal(0, record.GetInt32("score_user"));
        Assert.Equal(5, record.GetInt32("levelComplete"));
    }

    [Fact]
    public void Stream_starts_with_the_header_then_the_library_and_ends_with_message_end()
    {
        // The 17 header bytes are one type byte and four little-endian 32-bit integers, so 1 is
        // written as 1, 0, 0, 0 and -1 as four 0xFF bytes.
        byte[] bytes = NrbfWriter.EncodeClass(NrbfSamples.UserData());

        // header: type 0, root id 1, header id -1, version 1.0
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 }, bytes[..17]);
        Assert.Equal(12, bytes[17]); // library record
        Assert.Equal(11, bytes[^1]); // message end
    }

    [Fact]
    public void Every_primitive_kind_and_long_text_decode_to_their_values()
    {
        // The prefix holds 7 bits per byte, low part first: 600 is 4 * 128 + 88, which gives 0xD8
        // (88 plus the continue bit) and then 0x04.
        string longText = new('ç', 300); // 600 UTF-8 bytes: a two-byte length prefix
        // Values sit where a wrong width or sign would show: 200 read as a signed byte is -56, and
        // 60000 read as a signed 16-bit number is -5536. The two fractions are exact in binary, so
        // they can be compared without a tolerance.
        var members = new[]
        {
            NrbfMember.Boolean("b", true), NrbfMember.Byte("u8", 200), NrbfMember.SByte("i8", -100),
            NrbfMember.Int16("i16", -30000), NrbfMember.UInt16("u16", 60000), NrbfMember.Int32("i32", int.MinValue),
            NrbfMember.UInt32("u32", uint.MaxValue), NrbfMember.Int64("i64", long.MinValue), NrbfMember.UInt64("u64", ulong.MaxValue),
            NrbfMember.Single("f32", 1.5f), NrbfMember.Double("f64", -2.25), NrbfMember.String("s", longText),
            NrbfMember.String("emoji", "✅ ok 😀"), NrbfMember.String("empty", ""),
        };

        var record = Assert.IsAssignableFrom<ClassRecord>(Decode(NrbfWriter.EncodeClass(new NrbfClass("Ns.AllKinds", NrbfSamples.Library, members))));

        Assert.Equal("Ns.AllKinds", record.TypeName.FullName);
        foreach (var member in members)
        {
            object? value = record.GetRawValue(member.Name);
            // This also covers the member "empty": an empty string must not turn into null.
            Assert.NotNull(value);
            // Equal numbers are not enough; a 16-bit member written as a 32-bit one would fail
            // here.
            Assert.Equal(member.Value!.GetType(), value.GetType());
            Assert.Equal(member.Value, value);
        }
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 7 })]
    [InlineData(new[] { int.MinValue, -1, 0, 1, int.MaxValue })]
    public void Int32_array_decodes_as_a_single_primitive_array(int[] values)
    {
        var root = Decode(NrbfWriter.EncodeInt32Array(values));

        // The empty array must use this same record type, with no special form for length 0.
        Assert.Equal(SerializationRecordType.ArraySinglePrimitive, root.RecordType);
        var array = Assert.IsAssignableFrom<SZArrayRecord<int>>(root);
        Assert.Equal(values, array.GetArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1500)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Boxed_int32_decodes_as_a_primitive_int32(int value)
    {
        var primitive = Assert.IsAssignableFrom<PrimitiveTypeRecord<int>>(Decode(NrbfWriter.EncodeBoxedInt32(value)));
        Assert.Equal(value, primitive.Value);
        // The record must also carry the type name of int, beyond holding the right number.
        Assert.True(primitive.TypeNameMatches(typeof(int)));
    }

    [Fact]
    public void Text_that_is_not_valid_unicode_is_refused_before_anything_is_written()
    {
        // The test owns the stream and calls WriteClass, so it can see whether a refused record
        // left any bytes behind.
        var output = new MemoryStream();
        // U+D800 is the first half of a surrogate pair and stands alone here, so it has no UTF-8
        // form.
        var bad = NrbfSamples.UserData(name: "Ana \uD800");

        var error = Assert.Throws<ArgumentException>(() => NrbfWriter.WriteClass(output, bad));

        // The texts must be checked before the first write, or the caller would be left with half
        // a record. The message names the member but must not quote its text.
        Assert.Equal(0, output.Length);
        Assert.Contains("nome_completo", error.Message);
        Assert.DoesNotContain("Ana", error.Message);
    }

    [Fact]
    public void A_member_named_twice_is_refused()
    {
        // The constructor itself refuses, before any writing; the differing kinds of the two
        // members do not make the name acceptable.
        Assert.Throws<ArgumentException>(() => new NrbfClass("X", NrbfSamples.Library, NrbfMember.Int32("a", 1), NrbfMember.String("a", "")));
    }
}
