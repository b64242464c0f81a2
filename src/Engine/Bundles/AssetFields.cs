using System.Text.Json;

namespace Engine;

/// <summary>
/// The stored form of an asset of kind <see cref="AssetKind.Object"/>: a JSON object of its data fields
/// (public fields and <see cref="SerializedAttribute"/> fields, by field name), engine objects in them as
/// asset references. Missing keys keep the values the type's constructor gives.
/// </summary>
internal sealed class AssetFields : TreeRefs
{
    // Null while a payload is only checked: references are then left empty, quietly.
    private readonly IAssetResolver? _assets;

    private AssetFields(IAssetResolver? assets) => _assets = assets;

    public static byte[] Write(EngineObject asset, IAssetResolver assets) =>
        new AssetFields(assets).Run(() => JsonSerializer.SerializeToUtf8Bytes(FieldValues(asset)));

    /// <summary>Reads an asset's fields; without <paramref name="assets"/> (a payload being checked) its references stay empty, quietly.</summary>
    /// <exception cref="JsonException">The JSON does not fit the type.</exception>
    public static EngineObject Read(Type type, ReadOnlySpan<byte> json, IAssetResolver? assets)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type) || type.IsAbstract || typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            throw new JsonException($"{type.FullName} is not an asset type.");
        var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json) ?? throw new JsonException("the asset holds null.");
        var asset = (EngineObject)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new JsonException($"{type.FullName} cannot be made."));
        var fields = Copier.FieldsOf(type);
        new AssetFields(assets).Run(() =>
        {
            foreach (var (name, value) in values)
            {
                var field = Array.Find(fields, f => f.Name == name) ?? throw new JsonException($"{type.FullName} has no data field \"{name}\".");
                field.SetValue(asset, value.Deserialize(field.FieldType, Json));
            }
            return 0;
        });
        return asset;
    }

    protected override EngineObject? Read(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        var asset = ReadAsset(value) ?? throw new JsonException($"A reference to {type.Name} in an asset must name an asset or be null.");
        return _assets == null ? null : ResolveAsset(_assets, asset, type);
    }

    protected override void Write(Utf8JsonWriter writer, EngineObject value) =>
        WriteAsset(writer, _assets?.ReferenceOf(value) ?? throw new JsonException($"{value} belongs to no bundle."));
}
