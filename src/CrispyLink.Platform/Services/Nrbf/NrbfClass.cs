namespace CrispyLink.Platform.Services.Nrbf;

/// <summary>
/// One member of a class to be written: its name, its kind and its value. Build members with
/// the typed factories (<see cref="Int32"/>, <see cref="String"/>, ...) so the value always
/// matches the kind; a string member may be null and is then written as a null object.
/// </summary>
public readonly record struct NrbfMember
{
    public string Name { get; }
    public NrbfMemberKind Kind { get; }
    public object? Value { get; }

    private NrbfMember(string name, NrbfMemberKind kind, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        Value = value;
    }

    public static NrbfMember String(string name, string? value) => new(name, NrbfMemberKind.String, value);
    public static NrbfMember Int32(string name, int value) => new(name, NrbfMemberKind.Int32, value);
    public static NrbfMember Int64(string name, long value) => new(name, NrbfMemberKind.Int64, value);
    public static NrbfMember Boolean(string name, bool value) => new(name, NrbfMemberKind.Boolean, value);
    public static NrbfMember Single(string name, float value) => new(name, NrbfMemberKind.Single, value);
    public static NrbfMember Double(string name, double value) => new(name, NrbfMemberKind.Double, value);
    public static NrbfMember Byte(string name, byte value) => new(name, NrbfMemberKind.Byte, value);
    public static NrbfMember SByte(string name, sbyte value) => new(name, NrbfMemberKind.SByte, value);
    public static NrbfMember Int16(string name, short value) => new(name, NrbfMemberKind.Int16, value);
    public static NrbfMember UInt16(string name, ushort value) => new(name, NrbfMemberKind.UInt16, value);
    public static NrbfMember UInt32(string name, uint value) => new(name, NrbfMemberKind.UInt32, value);
    public static NrbfMember UInt64(string name, ulong value) => new(name, NrbfMemberKind.UInt64, value);

    // Never print the value: members may hold secrets (a protected password, an e-mail address).
    public override string ToString() => $"{Name}: {Kind}";
}

/// <summary>
/// A class instance to be written as the root of a stream: the class name as readers will see
/// it, the library (assembly) name written before it, and its members in record order.
/// </summary>
public sealed class NrbfClass
{
    public string Name { get; }
    public string Library { get; }
    public IReadOnlyList<NrbfMember> Members { get; }

    public NrbfClass(string name, string library, params IEnumerable<NrbfMember> members)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(library);
        ArgumentNullException.ThrowIfNull(members);
        var list = members.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in list)
        {
            if (member.Name is null) throw new ArgumentException("A member was not initialised; use the NrbfMember factories.", nameof(members));
            if (!seen.Add(member.Name)) throw new ArgumentException($"Member '{member.Name}' appears twice in class '{name}'.", nameof(members));
        }
        Name = name;
        Library = library;
        Members = list;
    }
}
