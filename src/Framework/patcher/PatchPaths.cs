namespace Framework.Patcher;

/// <summary>
/// Names from manifests become staging, install and delete paths; every such path must stay inside its
/// folder, whatever the manifest says.
/// </summary>
internal static class PatchPaths
{
    /// <summary><paramref name="folder"/> joined with <paramref name="relative"/>, refused when it would lie outside the folder.</summary>
    /// <exception cref="InvalidDataException">The name is empty, rooted or climbs out of the folder.</exception>
    public static string Inside(string folder, string relative)
    {
        if (!IsInside(folder, relative)) throw new InvalidDataException($"File name leaves its folder {folder}: \"{relative}\"");
        return Path.Combine(folder, relative);
    }

    public static bool IsInside(string folder, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return false;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }

    /// <summary>Deletes a folder with everything in it, when it exists.</summary>
    public static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
