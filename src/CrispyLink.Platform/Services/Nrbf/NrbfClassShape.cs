namespace CrispyLink.Platform.Services.Nrbf;

/// <summary>One member a reader expects, by name and kind.</summary>
public readonly record struct NrbfMemberShape(string Name, NrbfMemberKind Kind);

/// <summary>
/// A class a reader is willing to map: its name as written in the stream (namespace included,
/// library not) and the members it takes. Members of the stream that are not listed are
/// ignored; listed members the stream lacks read as null (strings) or zero.
/// </summary>
public sealed class NrbfClassShape
{
    public string Name { get; }
    public IReadOnlyList<NrbfMemberShape> Members { get; }

    public NrbfClassShape(string name, params IEnumerable<NrbfMemberShape> members)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(members);
        var list = members.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in list)
        {
            ArgumentException.ThrowIfNullOrEmpty(member.Name, nameof(members));
            if (!seen.Add(member.Name)) throw new ArgumentException($"Member '{member.Name}' appears twice in class '{name}'.", nameof(members));
        }
        Name = name;
        Members = list;
    }
}
