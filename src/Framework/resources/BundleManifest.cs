using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.ResourceMananger;

/// <summary>
/// The list of a release's bundles and hot-update code files ("manifest.json"). Read by the bundle and
/// code loaders, compared and rewritten by the patcher. The JSON keys are the field names.
/// </summary>
public class BundleManifest : IJsonOnDeserialized
{
    public BundleVersion? Version;
    public List<BundleInfo> Bundles = [];
    public List<CodeResInfo> CodeRes = [];
    /// <summary>Hot-update assembly name -> (code file, symbol file), relative to the platform's code folder.</summary>
    public Dictionary<string, (string Item1, string Item2)> CodeLoadDict = [];
    /// <summary>Base address of the resource server, used when the patcher is given none.</summary>
    public string? RemoteUrl;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>
    /// Parses a manifest text. An empty text or the JSON null gives null (no manifest); anything else that is
    /// not a valid manifest, including one naming an unsafe file, raises <see cref="JsonException"/>.
    /// Unknown keys are ignored and missing ones keep their after-construction values.
    /// </summary>
    public static BundleManifest? FromJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return JsonSerializer.Deserialize<BundleManifest>(text, Options);
    }

    /// <summary>The compact JSON of this manifest, every field in order, missing values as null.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Options);

    void IJsonOnDeserialized.OnDeserialized()
    {
        Bundles ??= [];
        CodeRes ??= [];
        CodeLoadDict ??= [];
        if (Bundles.Contains(null!)) throw new JsonException("Null entry in manifest Bundles");
        if (CodeRes.Contains(null!)) throw new JsonException("Null entry in manifest CodeRes");
        foreach (var (assembly, files) in CodeLoadDict)
        {
            ManifestNames.Check(files.Item1, $"CodeLoadDict[{assembly}].Item1");
            ManifestNames.Check(files.Item2, $"CodeLoadDict[{assembly}].Item2");
        }
    }
}
