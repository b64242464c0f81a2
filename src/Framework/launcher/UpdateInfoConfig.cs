using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace PatchUpdate;

/// <summary>
/// The update information "updateinfo.json" from the resource server: the minimum application version and
/// the patch version the server offers. Both are "" unless the document gives them.
/// </summary>
public class UpdateInfoConfig : IJsonOnDeserialized
{
    public const string FileName = "updateinfo.json";
    private const string NoVersion = "0.0.0";

    private static UpdateInfoConfig? _instance;

    public string min_version = "";
    public string patch_version = "";

    /// <summary>A new update information becomes the current one (the JSON reader's object included).</summary>
    public UpdateInfoConfig() => _instance = this;

    /// <summary>
    /// Reads a downloaded update information. Returns false, and keeps the update information read before,
    /// when the text is null or cannot be read as one (not a JSON object, a repeated key; an error is logged).
    /// A version written as a number or boolean is read as its text; one that is an array or object is read
    /// as missing, with an error, and the rest stands.
    /// </summary>
    public static bool LoadUpdateInfoConfig(string? text)
    {
        Log.Info("开始加UpdateInfoConfig");
        if (text == null)
        {
            Log.Error("加载不到UpdateInfoConfig");
            return false;
        }
        var before = _instance;
        try
        {
            var record = JsonRecord.ParseObject(text);
            JsonRecord.ReadAsTexts(record, [nameof(min_version), nameof(patch_version)], FileName);
            NativeTool.Json2Object<UpdateInfoConfig>(record.ToJsonString());
        }
        catch (JsonException e)
        {
            // The reader's constructor made its half-read object current: put the earlier one back.
            _instance = before;
            Log.Error($"UpdateInfoConfig refused, \"{FileName}\" is not a valid update information: {e.Message}");
            return false;
        }
        Log.Info("UpdateInfoConfig加载成功:" + text);
        return true;
    }

    public static UpdateInfoConfig? GetInstance() => _instance;

    /// <summary>The minimum application version; "0.0.0" before any update information was read.</summary>
    public static string GetMinVersion() => _instance == null ? NoVersion : _instance.min_version;

    /// <summary>The offered patch version; "0.0.0" before any update information was read.</summary>
    public static string GetPatchVersion() => _instance == null ? NoVersion : _instance.patch_version;

    // An explicit null reads like an absent key.
    void IJsonOnDeserialized.OnDeserialized()
    {
        min_version ??= "";
        patch_version ??= "";
    }

    /// <summary>Forgets the update information (tests start without one).</summary>
    internal static void Reset() => _instance = null;
}
