using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The JSON of engine objects held by the fields of a stored tree, wherever they sit (a field, a list, a
/// dictionary's key or value, a nested record): <c>{"ref": id}</c> for a node of the same tree, an
/// <see cref="AssetRef"/> object for an asset of a bundle, or null. One converter serves every engine-object
/// type; it reads and writes through the tree being built or written on this thread, so no engine object is
/// ever made by the JSON reader itself.
/// </summary>
internal abstract class TreeRefs
{
    [ThreadStatic] private static TreeRefs? _current;

    /// <summary>The options of field values: the resource JSON with the engine-object converter.</summary>
    public static readonly JsonSerializerOptions Json = new(ResourceStore.Json) { Converters = { new EngineObjectConverter() } };

    /// <summary>Runs <paramref name="work"/> with this tree answering for the engine objects it meets.</summary>
    protected T Run<T>(Func<T> work)
    {
        var outer = _current;
        _current = this;
        try
        {
            return work();
        }
        finally
        {
            _current = outer;
        }
    }

    /// <summary>Every data field of <paramref name="holder"/> as JSON, by field name (run inside <see cref="Run{T}"/>).</summary>
    protected static Dictionary<string, JsonElement> FieldValues(object holder)
    {
        var fields = new Dictionary<string, JsonElement>();
        foreach (var field in Copier.FieldsOf(holder.GetType()))
            fields[field.Name] = JsonSerializer.SerializeToElement(field.GetValue(holder), field.FieldType, Json);
        return fields;
    }

    protected abstract EngineObject? Read(JsonElement value, Type type);

    protected abstract void Write(Utf8JsonWriter writer, EngineObject value);

    protected static void WriteAsset(Utf8JsonWriter writer, AssetRef asset)
    {
        writer.WriteStartObject();
        writer.WriteString("bundle", asset.Bundle);
        writer.WriteString("asset", asset.Path);
        writer.WriteString("type", asset.Type);
        writer.WriteEndObject();
    }

    /// <summary>The asset reference stored in <paramref name="value"/>, or null when it is not one.</summary>
    protected static AssetRef? ReadAsset(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("asset", out var path) || path.ValueKind != JsonValueKind.String)
            return null;
        string bundle = value.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "";
        string type = value.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        return new AssetRef(bundle, path.GetString()!, type);
    }

    /// <summary>An asset whose bundle is not loaded reads as null (logged): the rest still loads.</summary>
    protected static EngineObject? ResolveAsset(IAssetResolver assets, AssetRef asset, Type type)
    {
        var found = assets.Resolve(asset, type);
        if (found is not null && type.IsInstanceOfType(found)) return found;
        Log.Warning($"Asset \"{asset.Path}\" ({asset.Type}) of bundle \"{asset.Bundle}\" is not loaded; the reference stays empty.");
        return null;
    }

    private static TreeRefs Current => _current ?? throw new JsonException("Engine objects are stored only as references inside a tree.");

    private sealed class EngineObjectConverter : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(EngineObject).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class Converter<T> : JsonConverter<T> where T : EngineObject
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var document = JsonDocument.ParseValue(ref reader);
            return (T?)Current.Read(document.RootElement, typeToConvert);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (value is null) writer.WriteNullValue();
            else Current.Write(writer, value);
        }

        // Dictionary keys are written as property names; an engine object is no property name.
        public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new JsonException("Engine objects cannot be dictionary keys of a stored tree.");

        public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new JsonException("Engine objects cannot be dictionary keys of a stored tree.");
    }
}
