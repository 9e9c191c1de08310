namespace CrispyLink.Platform.Services.Json;

/// <summary>
/// A JSON text could not be mapped: it does not parse, its root is not an object, or a member
/// holds a value its field cannot take (a string where a number belongs, a number out of range).
/// The message names the member path (for example <c>saques[2].amount</c>) but never quotes the
/// text itself, which may carry personal data.
/// </summary>
public sealed class JsonMapperException : Exception
{
    public JsonMapperException(string message) : base(message) { }
    public JsonMapperException(string message, Exception? inner) : base(message, inner) { }
}
