using System.Text.Json;
using TugOfTunes.Platform.Json;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Promo;

/// <summary>Reads a bare JSON array of records through <see cref="JsonUtility"/>, which reads only objects.</summary>
public static class JsonHelper
{
    /// <summary>
    /// The records of the array JSON; null (with one error line) when the text is not a JSON array of such records.
    /// The text is checked to be one array before it is wrapped, so a body cannot smuggle extra members into the wrapper.
    /// </summary>
    public static T[]? GetArray<T>(string json)
    {
        if (!IsArray(json))
        {
            Log.Error($"expected a JSON array of {typeof(T).Name} records, got: {Excerpt(json)}");
            return null;
        }
        return JsonUtility.FromJson<Wrapper<T>>("{\"data\":" + json + "}")?.data;
    }

    static bool IsArray(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Array;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static string Excerpt(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 60 ? $"\"{line}\"" : $"\"{line[..60]}...\" ({text.Length} characters)";
    }

    [Serializable]
    sealed class Wrapper<T>
    {
        public T[]? data = null;
    }
}
