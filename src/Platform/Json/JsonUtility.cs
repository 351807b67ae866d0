using System.Text.Json;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Json;

/// <summary>
/// Reads JSON object text into a record by its public fields' exact names: other members are ignored, a missing
/// member leaves its field at its default, and names differing only in case do not match. Text that is not an object
/// of that shape gives null and one error line.
/// </summary>
public static class JsonUtility
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        // A member given twice is a malformed record, not a second chance to set a field.
        AllowDuplicateProperties = false,
        MaxDepth = 32,
    };

    public static T? FromJson<T>(string json) where T : class
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"JSON text for {typeof(T).Name} is a {document.RootElement.ValueKind}, not an object");
                return null;
            }
            return document.RootElement.Deserialize<T>(Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"JSON text cannot be read as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }
}
