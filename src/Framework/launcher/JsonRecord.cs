using System.Text.Json;
using System.Text.Json.Nodes;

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

    /// <summary>The key's text; null when the key is absent or null.</summary>
    public static string? Text(JsonObject record, string key) =>
        record.TryGetPropertyValue(key, out var node) && node != null ? node.GetValue<string>() : null;
}
