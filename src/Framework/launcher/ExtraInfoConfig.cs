using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace PatchUpdate;

/// <summary>
/// The server information "extrainfo.json" from the resource server: server state and opening time, the
/// version under verification, service addresses, the application update address, the announcement id and
/// the background image address. Every key is a text but "server_state", an integer.
/// </summary>
public static class ExtraInfoConfig
{
    public const string FileName = "extrainfo.json";
    private const string ServerState = "server_state";

    private static readonly string[] TextKeys =
        ["verify_version", "verify_httpaddr", "official_httpaddr", "update_app_url", "announcement_id", "bg_path", "server_open_time"];

    private static string? updateExtraJsonString = "";
    private static JsonObject? updateExtraJson;

    /// <summary>
    /// Stores a downloaded server information and reads it. A null or empty text is stored but keeps the
    /// document read before. A text that cannot be read as one (not a JSON object, a repeated key) is refused
    /// with an error: the text and document read before stay. Within a document, a text key holding a number
    /// or boolean is read as its text, and a value that cannot be read (an array or object in a text key, a
    /// "server_state" that is not an integer) is read as missing, with an error; the rest stands. True when
    /// the text was read.
    /// </summary>
    public static bool SetUpdateExtraJsonString(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            updateExtraJsonString = text;
            return false;
        }
        JsonObject parsed;
        try
        {
            parsed = JsonRecord.ParseObject(text);
        }
        catch (JsonException e)
        {
            Log.Error($"ExtraInfoConfig refused, \"{FileName}\" is not a valid server information: {e.Message}");
            return false;
        }
        JsonRecord.ReadAsTexts(parsed, TextKeys, FileName);
        ReadServerState(parsed);
        updateExtraJsonString = text;
        updateExtraJson = parsed;
        return true;
    }

    public static string? GetUpdateExtraJsonString() => updateExtraJsonString;

    public static string GetVerifyVersion() => Text("verify_version");

    public static string GetVerifyHttpaddr() => Text("verify_httpaddr");

    public static string GetOfficialHttpaddr() => Text("official_httpaddr");

    public static string GetUpdateAppUrl() => Text("update_app_url");

    public static string GetAnnouncementId() => Text("announcement_id");

    public static string GetBgPath() => Text("bg_path");

    public static string GetServerOpenTime() => Text("server_open_time");

    /// <summary>"server_state" (0: closed); 1 (open) when no document was read or it lacks the key.</summary>
    public static int GetServerState() =>
        updateExtraJson != null && updateExtraJson.TryGetPropertyValue(ServerState, out var state) ? state!.GetValue<int>() : 1;

    /// <summary>The verification build's service address for the version under verification, else the official one.</summary>
    public static string GetFinalHttpaddr() => App.Version == GetVerifyVersion() ? GetVerifyHttpaddr() : GetOfficialHttpaddr();

    private static string Text(string key) => updateExtraJson == null ? "" : JsonRecord.Text(updateExtraJson, key) ?? "";

    /// <summary>
    /// Leaves "server_state" an integer or absent. An integer written as a text ("0") is that integer: a
    /// closed server must not be taken as open over its quotes.
    /// </summary>
    private static void ReadServerState(JsonObject record)
    {
        if (!record.TryGetPropertyValue(ServerState, out var node)) return;
        if (node == null)
        {
            record.Remove(ServerState);
            return;
        }
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int _)) return;
        if (node is JsonValue text && text.GetValueKind() == JsonValueKind.String
            && int.TryParse(text.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int state))
        {
            record[ServerState] = state;
            return;
        }
        JsonRecord.Drop(record, ServerState, FileName, "is not an integer");
    }

    /// <summary>Forgets the server information (tests start without one).</summary>
    internal static void Reset()
    {
        updateExtraJsonString = "";
        updateExtraJson = null;
    }
}
