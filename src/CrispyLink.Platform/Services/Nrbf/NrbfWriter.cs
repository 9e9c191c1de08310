using System.Text;

namespace CrispyLink.Platform.Services.Nrbf;

/// <summary>
/// Writes the few record graphs our files hold in the .NET Remoting Binary Format, by hand:
/// no serializer, no reflection, no type resolution. Each stream is
/// <c>header, [library], root record, [member values], message end</c>, all integers
/// little-endian and every string a length-prefixed UTF-8 string (7-bit encoded byte count).
/// <para>
/// The whole stream is built in memory first, so a value that cannot be written (text that is
/// not valid UTF-16) fails before a single byte reaches the output. The <c>Encode*</c> forms
/// return the bytes for callers that write files atomically.
/// </para>
/// </summary>
public static class NrbfWriter
{
    // Object ids: the root is always 1; the library and the root's strings follow it.
    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int FirstStringId = 3;

    private static class RecordType
    {
        public const byte SerializedStreamHeader = 0;
        public const byte SystemClassWithMembersAndTypes = 4;
        public const byte ClassWithMembersAndTypes = 5;
        public const byte BinaryObjectString = 6;
        public const byte ObjectNull = 10;
        public const byte MessageEnd = 11;
        public const byte BinaryLibrary = 12;
        public const byte ArraySinglePrimitive = 15;
    }

    private static class BinaryType
    {
        public const byte Primitive = 0;
        public const byte String = 1;
    }

    // Throwing on a lone surrogate beats writing a replacement character into someone's name.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes <paramref name="value"/> as the root class record of a complete stream.</summary>
    public static void WriteClass(Stream output, NrbfClass value)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(EncodeClass(value));
    }

    /// <summary>Writes <paramref name="values"/> as the root single-dimension Int32 array of a complete stream.</summary>
    public static void WriteInt32Array(Stream output, int[] values)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(EncodeInt32Array(values));
    }

    /// <summary>Writes a boxed Int32 as the root of a complete stream.</summary>
    public static void WriteBoxedInt32(Stream output, int value)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(EncodeBoxedInt32(value));
    }

    /// <summary>
    /// A class-with-members-and-types record: the class name, member names and member types,
    /// the library id, then each member's value. Primitive values are inline; a string is its
    /// own object-string record with a fresh id, or a null-object record when null.
    /// </summary>
    public static byte[] EncodeClass(NrbfClass value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Encode(w =>
        {
            WriteHeader(w);

            w.Write(RecordType.BinaryLibrary);
            w.Write(LibraryId);
            WriteText(w, value.Library, "library name");

            w.Write(RecordType.ClassWithMembersAndTypes);
            w.Write(RootId);
            WriteText(w, value.Name, "class name");
            w.Write(value.Members.Count);
            foreach (var member in value.Members)
                WriteText(w, member.Name, "member name");
            foreach (var member in value.Members)
                w.Write(member.Kind == NrbfMemberKind.String ? BinaryType.String : BinaryType.Primitive);
            foreach (var member in value.Members)
                if (member.Kind != NrbfMemberKind.String)
                    w.Write(member.Kind.PrimitiveCode());
            w.Write(LibraryId);

            int nextId = FirstStringId;
            foreach (var member in value.Members)
            {
                if (member.Kind != NrbfMemberKind.String)
                {
                    WritePrimitive(w, member);
                }
                else if (member.Value is string text)
                {
                    w.Write(RecordType.BinaryObjectString);
                    w.Write(nextId++);
                    WriteText(w, text, $"value of member '{member.Name}'");
                }
                else
                {
                    w.Write(RecordType.ObjectNull);
                }
            }

            w.Write(RecordType.MessageEnd);
        });
    }

    /// <summary>A single-dimension primitive array record of Int32: id, length, type code, the values.</summary>
    public static byte[] EncodeInt32Array(int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return Encode(w =>
        {
            WriteHeader(w);
            w.Write(RecordType.ArraySinglePrimitive);
            w.Write(RootId);
            w.Write(values.Length);
            w.Write(NrbfMemberKind.Int32.PrimitiveCode());
            foreach (int v in values) w.Write(v);
            w.Write(RecordType.MessageEnd);
        });
    }

    /// <summary>
    /// A boxed Int32, laid out the way the framework itself writes one: a system class record
    /// of "System.Int32" with its single Int32 member "m_value". System classes need no library
    /// record. Standard decoders read it back as a primitive Int32.
    /// </summary>
    public static byte[] EncodeBoxedInt32(int value) => Encode(w =>
    {
        WriteHeader(w);
        w.Write(RecordType.SystemClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write("System.Int32");
        w.Write(1);
        w.Write("m_value");
        w.Write(BinaryType.Primitive);
        w.Write(NrbfMemberKind.Int32.PrimitiveCode());
        w.Write(value);
        w.Write(RecordType.MessageEnd);
    });

    private static byte[] Encode(Action<BinaryWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, StrictUtf8, leaveOpen: true))
            body(w);
        return buffer.ToArray();
    }

    private static void WriteHeader(BinaryWriter w)
    {
        w.Write(RecordType.SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
    }

    // BinaryWriter.Write(string) is exactly the format's length-prefixed string: the UTF-8 byte
    // count as a 7-bit encoded integer, then the bytes.
    private static void WriteText(BinaryWriter w, string text, string what)
    {
        try
        {
            w.Write(text);
        }
        catch (EncoderFallbackException e)
        {
            // Say which field, never its content: it may be a secret.
            throw new ArgumentException($"The {what} is not valid Unicode text (a lone surrogate).", e);
        }
    }

    private static void WritePrimitive(BinaryWriter w, NrbfMember member)
    {
        switch (member.Value)
        {
            case bool v: w.Write(v); break;
            case byte v: w.Write(v); break;
            case sbyte v: w.Write(v); break;
            case short v: w.Write(v); break;
            case ushort v: w.Write(v); break;
            case int v: w.Write(v); break;
            case uint v: w.Write(v); break;
            case long v: w.Write(v); break;
            case ulong v: w.Write(v); break;
            case float v: w.Write(v); break;
            case double v: w.Write(v); break;
            default: throw new ArgumentException($"Member '{member.Name}' has no {member.Kind} value.");
        }
    }
}
