using System.Formats.Nrbf;

namespace CrispyLink.Platform.Services.Nrbf;

/// <summary>Limits applied while reading a stream of unknown origin.</summary>
public sealed class NrbfReadOptions
{
    public static NrbfReadOptions Default { get; } = new();

    /// <summary>
    /// The largest payload accepted, in bytes (1 MiB unless set). The payload is read into
    /// memory up to this size before decoding, so no length field inside it can make the
    /// decoder allocate more than a small multiple of it.
    /// </summary>
    public int MaxPayloadBytes { get; init; } = 1 << 20;
}

/// <summary>
/// Reads our record files with the framework's safe NRBF decoder (System.Formats.Nrbf), which
/// parses records without ever loading or instantiating a type named in the stream. Only the
/// classes a caller names are mapped, into neutral <see cref="NrbfObject"/>s.
/// <para>Failures come in three kinds, so callers can tell a retry from a give-up:</para>
/// <list type="bullet">
/// <item><see cref="IOException"/> (including <see cref="EndOfStreamException"/>): the stream could
/// not be read, or it ends in the middle of a record — a half-written or locked file may read
/// fine a moment later.</item>
/// <item><see cref="NrbfFormatException"/>: the bytes are not a record graph we accept (malformed,
/// foreign, over the size limit, a member of the wrong type; for the array and integer readers also
/// a root of another type, as <see cref="NrbfUnexpectedRootException"/>).</item>
/// <item>For <see cref="ReadClass"/>, a well-formed stream whose root is another class is no error:
/// the result says so (<see cref="NrbfClassResult.IsExpected"/> false).</item>
/// </list>
/// </summary>
public static class NrbfReader
{
    /// <summary>
    /// Decodes a stream whose root should be one of <paramref name="expected"/>. Matching is by
    /// full class name, ordinal; the library name is reported but not compared.
    /// </summary>
    public static NrbfClassResult ReadClass(Stream input, IEnumerable<NrbfClassShape> expected, NrbfReadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(expected);
        var shapes = expected.ToArray();
        var root = DecodeRoot(input, options);

        if (root is not ClassRecord record)
            return NrbfClassResult.Other(NameOf(root));

        string className = NameOf(record);
        var shape = Array.Find(shapes, s => string.Equals(s.Name, className, StringComparison.Ordinal));
        if (shape is null)
            return NrbfClassResult.Other(className);

        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var member in shape.Members)
        {
            if (!record.HasMember(member.Name)) continue;
            values[member.Name] = MemberValue(record, className, member);
        }
        return NrbfClassResult.Expected(new NrbfObject(className, LibraryOf(record), values));
    }

    /// <inheritdoc cref="ReadClass(Stream, IEnumerable{NrbfClassShape}, NrbfReadOptions?)"/>
    public static NrbfClassResult ReadClass(Stream input, params NrbfClassShape[] expected) => ReadClass(input, (IEnumerable<NrbfClassShape>)expected);

    /// <summary>Decodes a stream whose root must be a single-dimension Int32 array.</summary>
    public static int[] ReadInt32Array(Stream input, NrbfReadOptions? options = null)
    {
        var root = DecodeRoot(input, options);
        if (root is not SZArrayRecord<int> array)
            throw new NrbfUnexpectedRootException("an Int32 array", NameOf(root));
        return Guard(() => array.GetArray());
    }

    /// <summary>Decodes a stream whose root must be a boxed Int32.</summary>
    public static int ReadBoxedInt32(Stream input, NrbfReadOptions? options = null)
    {
        var root = DecodeRoot(input, options);
        switch (root)
        {
            case PrimitiveTypeRecord<int> primitive:
                return primitive.Value;
            // Decoders map the framework's own layout to a primitive; accept the raw class form too.
            case ClassRecord record when NameOf(record) == "System.Int32" && record.HasMember("m_value"):
                if (Guard(() => record.GetRawValue("m_value")) is int value) return value;
                throw new NrbfFormatException("The boxed Int32 has an m_value that is not an Int32.");
            default:
                throw new NrbfUnexpectedRootException("a boxed Int32", NameOf(root));
        }
    }

    private static SerializationRecord DecodeRoot(Stream input, NrbfReadOptions? options)
    {
        ArgumentNullException.ThrowIfNull(input);
        byte[] payload = ReadBounded(input, (options ?? NrbfReadOptions.Default).MaxPayloadBytes);

        // The decoder reads from our own in-memory copy, so an end of stream can only mean the
        // payload stops in the middle of a record (a truncated file): that stays an I/O-class
        // error. Anything else it throws means the bytes are bad.
        using var memory = new MemoryStream(payload, writable: false);
        return Guard(() => NrbfDecoder.Decode(memory, new PayloadOptions(), leaveOpen: true));
    }

    private static T Guard<T>(Func<T> decode)
    {
        try
        {
            return decode();
        }
        catch (EndOfStreamException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not NrbfFormatException)
        {
            // SerializationException, NotSupportedException, DecoderFallbackException, and whatever
            // else a hostile payload provokes: all of them mean "not a stream we can use".
            throw new NrbfFormatException($"The stream is not a valid record file: {e.Message}", e);
        }
    }

    private static byte[] ReadBounded(Stream input, int maxBytes)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "The size limit must be positive.");
        if (input.CanSeek && input.Length - input.Position > maxBytes)
            throw new NrbfFormatException($"The stream is larger than the limit of {maxBytes} bytes.");

        using var buffer = new MemoryStream();
        byte[] chunk = new byte[Math.Min(81920, maxBytes + 1)];
        int read;
        while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                throw new NrbfFormatException($"The stream is larger than the limit of {maxBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static object? MemberValue(ClassRecord record, string className, NrbfMemberShape member)
    {
        object? raw = Guard(() => record.GetRawValue(member.Name));
        if (raw is null) return null;
        if (raw.GetType() != member.Kind.ClrType())
            throw new NrbfFormatException($"Member '{member.Name}' of '{className}' is not of kind {member.Kind}.");
        return raw;
    }

    private static string NameOf(SerializationRecord record) =>
        Guard(() => record.TypeName.FullName);

    private static string? LibraryOf(SerializationRecord record) =>
        Guard(() => record.TypeName.AssemblyName?.FullName);
}
