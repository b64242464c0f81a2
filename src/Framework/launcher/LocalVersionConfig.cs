using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace PatchUpdate;

/// <summary>
/// The local version record "version.json" in the persistent data folder (the installed patch version and
/// the background path), with its shipped fallback in streaming assets. Keys other than "version" and
/// "bg_path" stay in the record when it is written back.
/// </summary>
public static class LocalVersionConfig
{
    public const string FileName = "version.json";
    /// <summary>The shipped fallback's name follows the platform folder.</summary>
    public const string StreamingSuffix = "_version.json";

    private const string VersionKey = "version";
    private const string BgPathKey = "bg_path";
    private const string NoVersion = "0.0.0";

    private static string localVersionJsonString = "";
    private static JsonObject? localVersionJson;

    /// <summary>
    /// A per-frame task that reads the record: the persistent one when a file exists at
    /// <paramref name="path"/> (even when it cannot be read), else the shipped one at
    /// <paramref name="localStreamingPath"/>, read as a URI since it may lie inside the application package.
    /// A record that cannot be read or is not a valid record is logged as an error and counts as the text
    /// read before, or "{}" (version "0.0.0", so that the patch check verifies the installed files).
    /// </summary>
    public static IEnumerator LoadLocalVersionJson(string path, string localStreamingPath)
    {
        bool persistent = NativeTool.IsFileExist(path);
        string source = persistent ? path : localStreamingPath;
        if (persistent) Log.Info("LoadLocalVersionJson from localVersionPath " + path);
        else Log.Info("LoadLocalVersionJson from localStreamingPath  " + localStreamingPath);

        string earlier = localVersionJsonString;
        string errorLine = persistent ? "localVersionPath  Error:" : "LoadStreamingPath  Error:";
        var (request, error) = Request(persistent, source);
        if (request != null)
        {
            yield return request;
            if (request.Result == WebRequestResult.Success) localVersionJsonString = request.Text ?? "";
            else error = request.Error ?? request.Result.ToString();
            request.Dispose();
        }
        if (error != null) Log.Error(errorLine + error + " url:" + source);

        if (string.IsNullOrEmpty(localVersionJsonString)) localVersionJsonString = "{}";
        Log.Info("本地版本信息文件=> " + localVersionJsonString);
        try
        {
            localVersionJson = ParseRecord(localVersionJsonString);
        }
        catch (JsonException e)
        {
            // Read like a failed request: the earlier text (always a valid record) or "{}".
            localVersionJsonString = string.IsNullOrEmpty(earlier) ? "{}" : earlier;
            Log.Error($"LoadLocalVersionJson: \"{source}\" is not a valid version record ({e.Message}); the record counts as {localVersionJsonString}");
            localVersionJson = ParseRecord(localVersionJsonString);
        }
    }

    /// <summary>The installed patch version; "0.0.0" without a record or without a version in it.</summary>
    public static string GetLocalVersion()
    {
        string? version = localVersionJson == null ? null : JsonRecord.Text(localVersionJson, VersionKey);
        return string.IsNullOrEmpty(version) ? NoVersion : version;
    }

    public static string GetLocalBgPath() => (localVersionJson == null ? null : JsonRecord.Text(localVersionJson, BgPathKey)) ?? "";

    /// <summary>
    /// Sets the record's version and writes the record to <paramref name="path"/>; nothing happens before a
    /// record was loaded. The file is replaced whole or not at all: a failed write is logged and leaves the
    /// record on disk as it was. True when the file was written.
    /// </summary>
    public static bool SaveLocalVersion(string path, string version)
    {
        if (localVersionJson == null) return false;
        Log.Info("SaveLocalVersion =>  path = " + path + " version =  " + version);
        localVersionJson[VersionKey] = version;
        string text = localVersionJson.ToJsonString();
        Log.Info("localVersionJson => " + text);
        return Write(path, text);
    }

    /// <summary>Sets the record's background path and writes the record the same way; true when written.</summary>
    public static bool SaveLocalBgPath(string path, string bgPath)
    {
        if (localVersionJson == null) return false;
        localVersionJson[BgPathKey] = bgPath;
        return Write(path, localVersionJson.ToJsonString());
    }

    private static (WebRequest? Request, string? Error) Request(bool persistent, string source)
    {
        try
        {
            // Escaped segment by segment: a "%" or "#" in the persistent folder's name is part of the name.
            string url = persistent ? WebRequest.FileUri(source).AbsoluteUri : source;
            return (WebRequest.Get(url).Send(), null);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            return (null, e.Message);
        }
    }

    private static JsonObject ParseRecord(string text)
    {
        var record = JsonRecord.ParseObject(text);
        JsonRecord.CheckText(record, VersionKey);
        JsonRecord.CheckText(record, BgPathKey);
        return record;
    }

    private static bool Write(string path, string text)
    {
        try
        {
            NativeTool.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveLocalVersion: cannot write \"{path}\" ({e.Message}); the record there is unchanged.");
            return false;
        }
    }

    /// <summary>Forgets the record (tests start without one).</summary>
    internal static void Reset()
    {
        localVersionJsonString = "";
        localVersionJson = null;
    }
}
