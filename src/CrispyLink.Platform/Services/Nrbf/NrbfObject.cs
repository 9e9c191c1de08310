namespace CrispyLink.Platform.Services.Nrbf;

/// <summary>
/// A decoded class instance, detached from the decoder: its class and library names and the
/// values of the members its <see cref="NrbfClassShape"/> asked for, already checked against
/// their kinds. Absent members and null objects both read as null (or the zero value).
/// </summary>
public sealed class NrbfObject
{
    private readonly IReadOnlyDictionary<string, object?> _values;

    public string ClassName { get; }
    public string? LibraryName { get; }

    internal NrbfObject(string className, string? libraryName, IReadOnlyDictionary<string, object?> values)
    {
        ClassName = className;
        LibraryName = libraryName;
        _values = values;
    }

    /// <summary>Whether the stream carried this member (with a value or as null).</summary>
    public bool HasMember(string name) => _values.ContainsKey(name);

    /// <summary>The string member's value; null when the member is absent or a null object.</summary>
    public string? GetString(string name) => Get<string>(name);

    /// <summary>The Int32 member's value; 0 when absent.</summary>
    public int GetInt32(string name) => GetValue<int>(name);

    /// <summary>A primitive member's value; the type's zero value when absent.</summary>
    public T GetValue<T>(string name) where T : struct => Get<T?>(name) ?? default;

    private T? Get<T>(string name)
    {
        if (!_values.TryGetValue(name, out object? value) || value is null) return default;
        if (value is T typed) return typed;
        throw new InvalidOperationException($"Member '{name}' of '{ClassName}' holds {value.GetType().Name}, not {typeof(T).Name}.");
    }

    public override string ToString() => $"{ClassName} ({_values.Count} members)";
}

/// <summary>
/// What <see cref="NrbfReader.ReadClass"/> found: either one of the expected classes
/// (<see cref="Record"/> set), or a well-formed stream whose root is something else — another
/// class, an array, a boxed primitive — named by <see cref="FoundTypeName"/>.
/// </summary>
public sealed class NrbfClassResult
{
    public NrbfObject? Record { get; }
    public string FoundTypeName { get; }

    public bool IsExpected => Record is not null;

    private NrbfClassResult(NrbfObject? record, string foundTypeName)
    {
        Record = record;
        FoundTypeName = foundTypeName;
    }

    internal static NrbfClassResult Expected(NrbfObject record) => new(record, record.ClassName);
    internal static NrbfClassResult Other(string foundTypeName) => new(null, foundTypeName);

    public override string ToString() => IsExpected ? $"expected {FoundTypeName}" : $"other root {FoundTypeName}";
}
