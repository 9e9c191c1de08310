using CrispyLink.Platform.Services.Json;

namespace CrispyLink.Puzzle;

/// <summary>Reads a top-level JSON array with the field mapper, which reads only objects.</summary>
public static class JsonHelper
{
    /// <summary>
    /// The records of a JSON array: the text is read as {"data": text}. An empty text gives none;
    /// text that is not an array of such records throws <see cref="JsonMapperException"/>.
    /// </summary>
    public static T[]? GetArray<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        string wrapped = "{\"data\":" + json + "}";
        return JsonMapper.FromJson<Wrapper<T>>(wrapped)?.data;
    }

    public sealed class Wrapper<T>
    {
        public T[] data = [];
    }
}
