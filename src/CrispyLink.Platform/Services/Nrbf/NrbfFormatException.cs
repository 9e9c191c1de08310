using System.Runtime.Serialization;

namespace CrispyLink.Platform.Services.Nrbf;

/// <summary>
/// The stream could be read to its end but does not hold a record graph we accept: malformed
/// or foreign bytes, a member of the wrong type, a payload over the size limit. Unlike
/// <see cref="IOException"/> (the file could not be read, or it ends in the middle of a
/// record), trying again will not help.
/// </summary>
public class NrbfFormatException : SerializationException
{
    public NrbfFormatException(string message) : base(message) { }
    public NrbfFormatException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>
/// The stream decoded cleanly but its root is not what the caller asked for (for example an
/// integer array was expected and a class was found). <see cref="FoundTypeName"/> says what was there.
/// </summary>
public sealed class NrbfUnexpectedRootException : NrbfFormatException
{
    public string FoundTypeName { get; }

    public NrbfUnexpectedRootException(string expected, string foundTypeName)
        : base($"Expected a root of {expected}, found '{foundTypeName}'.")
    {
        FoundTypeName = foundTypeName;
    }
}
