namespace CrispyLink.Platform.Services.Nrbf;

/// <summary>
/// The member types our record files use: the primitive types of the binary format, plus
/// strings. Each kind maps to exactly one CLR type (see <see cref="NrbfMemberKinds.ClrType"/>).
/// </summary>
public enum NrbfMemberKind
{
    Boolean,
    Byte,
    SByte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
}

internal static class NrbfMemberKinds
{
    /// <summary>The CLR type a member of this kind holds once decoded.</summary>
    public static Type ClrType(this NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.Boolean => typeof(bool),
        NrbfMemberKind.Byte => typeof(byte),
        NrbfMemberKind.SByte => typeof(sbyte),
        NrbfMemberKind.Int16 => typeof(short),
        NrbfMemberKind.UInt16 => typeof(ushort),
        NrbfMemberKind.Int32 => typeof(int),
        NrbfMemberKind.UInt32 => typeof(uint),
        NrbfMemberKind.Int64 => typeof(long),
        NrbfMemberKind.UInt64 => typeof(ulong),
        NrbfMemberKind.Single => typeof(float),
        NrbfMemberKind.Double => typeof(double),
        NrbfMemberKind.String => typeof(string),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown member kind."),
    };

    /// <summary>The format's primitive type code (PrimitiveTypeEnumeration) of a primitive kind.</summary>
    public static byte PrimitiveCode(this NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.Boolean => 1,
        NrbfMemberKind.Byte => 2,
        NrbfMemberKind.Double => 6,
        NrbfMemberKind.Int16 => 7,
        NrbfMemberKind.Int32 => 8,
        NrbfMemberKind.Int64 => 9,
        NrbfMemberKind.SByte => 10,
        NrbfMemberKind.Single => 11,
        NrbfMemberKind.UInt16 => 14,
        NrbfMemberKind.UInt32 => 15,
        NrbfMemberKind.UInt64 => 16,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a primitive member kind."),
    };
}
