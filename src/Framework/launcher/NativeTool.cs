using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using PatchUpdate;

/// <summary>What the launcher's configurations share: URL joining, files, the minimum-version check and JSON reading.</summary>
public static class NativeTool
{
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        // A key given twice is an ambiguous document, not "the last one wins".
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// Joins URL or path parts with exactly one "/" at each seam; every "\" becomes "/" (in the caller's
    /// array too). An empty middle part gives an empty segment ("a", "", "b" give "a//b").
    /// </summary>
    /// <exception cref="ArgumentNullException">The array or one of its parts is null.</exception>
    public static string CombinePath(params string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int missing = Array.IndexOf(args, null);
        if (missing >= 0) throw new ArgumentNullException(nameof(args), $"CombinePath: argument {missing} is null.");
        for (int i = 0; i < args.Length; i++) args[i] = args[i].Replace('\\', '/');
        if (args.Length == 0) return "";
        if (args.Length == 1) return args[0];
        var result = new StringBuilder(args[0]);
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i - 1].EndsWith('/')) result.Length--;
            if (!args[i].StartsWith('/')) result.Append('/');
            result.Append(args[i]);
        }
        return result.ToString();
    }

    /// <summary>
    /// Reads a JSON object into a new <typeparamref name="T"/>, public fields matched to keys by name
    /// (case-sensitive); unknown keys are ignored, missing ones keep the constructor's values.
    /// </summary>
    /// <exception cref="JsonException">The text is not valid JSON, not an object, repeats a key or holds a value of the wrong kind.</exception>
    public static T Json2Object<T>(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return JsonSerializer.Deserialize<T>(content, Json) ?? throw new JsonException("The document is null, not a JSON object.");
    }

    public static bool IsFileExist(string path) => File.Exists(path);

    /// <summary>
    /// Creates or replaces the file with the text (UTF-8). The text goes to path + ".tmp" first, reaches the
    /// disk, and then takes the file's place in one rename: a failed or interrupted write leaves the file
    /// as it was.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the file at path is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The file could not be written; the file at path is unchanged.</exception>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { /* nothing more to undo */ }
            throw;
        }
    }

    /// <summary>
    /// Whether the installed application is older than the update information's minimum version. Parts are
    /// compared as decimal numbers, in order, over the application's parts. A part that is missing (a short
    /// or empty minimum) or not a decimal number counts as 0, with a log line, so that no minimum version
    /// can stop the launch.
    /// </summary>
    public static bool NeedUpdateApp()
    {
        string min = UpdateInfoConfig.GetMinVersion() ?? "";
        string app = App.Version ?? "";
        string[] minParts = min.Split('.');
        string[] appParts = app.Split('.');
        Log.Info("minAppVersionArr " + min);
        Log.Info("currentAppVersionArr " + app);
        for (int i = 0; i < appParts.Length; i++)
        {
            long a = ReadPart(appParts, i, app);
            long m = ReadPart(minParts, i, min);
            if (m > a) return true;
            if (m < a) return false;
        }
        return false;
    }

    private static long ReadPart(string[] parts, int index, string version)
    {
        if (index < parts.Length && TryReadPart(parts[index], out long value)) return value;
        Log.Warning($"NeedUpdateApp: part {index + 1} of the version \"{version}\" is missing or not a number; it counts as 0.");
        return 0;
    }

    private static bool TryReadPart(string part, out long value) =>
        long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
