using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace PatchUpdate;

/// <summary>Reading of the launcher's free-form JSON records, whose texts come from files and servers.</summary>
internal static class JsonRecord
{
    private static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false };

    /// <exception cref="JsonException">The text is not one JSON object, or repeats a key.</exception>
    public static JsonObject ParseObject(string text) =>
        JsonNode.Parse(text, documentOptions: Options) as JsonObject ?? throw new JsonException("The document is not a JSON object.");

    /// <exception cref="JsonException">The key holds something other than a string or null.</exception>
    public static void CheckText(JsonObject record, string key)
    {
        if (record.TryGetPropertyValue(key, out var node) && node != null && node.GetValueKind() != JsonValueKind.String)
            throw new JsonException($"\"{key}\" must be a string.");
    }

    /// <summary>
    /// Makes each of <paramref name="keys"/> hold a text or nothing, so that one odd value costs that value
    /// only: a number or boolean becomes its JSON text ("5", "true"); an array or object is removed, with an
    /// error naming the key and <paramref name="document"/>, and so reads as missing.
    /// </summary>
    public static void ReadAsTexts(JsonObject record, IEnumerable<string> keys, string document)
    {
        foreach (var key in keys)
        {
            if (!record.TryGetPropertyValue(key, out var node) || node == null) continue;
            var kind = node.GetValueKind();
            if (kind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) record[key] = node.ToJsonString();
            else if (kind != JsonValueKind.String) Drop(record, key, document, $"holds {(kind == JsonValueKind.Array ? "an array" : "an object")}, not a text");
        }
    }

    /// <summary>Removes a key whose value cannot be read, with an error; the rest of the document stands.</summary>
    public static void Drop(JsonObject record, string key, string document, string why)
    {
        record.Remove(key);
        Log.Error($"\"{key}\" in \"{document}\" {why}; it is read as missing.");
    }

    /// <summary>The key's text; null when the key is absent or null.</summary>
    public static string? Text(JsonObject record, string key) =>
        record.TryGetPropertyValue(key, out var node) && node != null ? node.GetValue<string>() : null;
}
