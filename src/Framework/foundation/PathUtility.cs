using System.Text.RegularExpressions;
using Engine;

namespace Framework.Utilities;

/// <summary>
/// Where the system's files live (shipped and downloaded bundle folders, each under the platform's folder)
/// and how paths are written. The folder properties read the engine's application folders, which only the
/// main thread may do; each is cached on first use, so other threads can read it afterwards.
/// </summary>
public class PathUtility
{
    public const char m_pathSeparator_win = '\\';
    public const string m_pathSeparator_os = "/";

    private static string? m_ProjectPath;
    private static string platformFolder = "";
    private static string streamBundleFolder = "";
    private static string localDataPath = "";
    private static string localBundleFolder = "";

    // The run whose folders are cached: a new engine boot (a new main-thread context) starts afresh.
    private static SynchronizationContext? cachedRun;

    private static readonly Regex BaseName = new(@"[/\\]([\w ]+\.?\w*)[/\\]?$");

    /// <summary>The parent of the engine's data folder (in the editor: the project folder).</summary>
    public static string ProjectPath
    {
        get
        {
            FollowRun();
            if (string.IsNullOrEmpty(m_ProjectPath)) m_ProjectPath = Directory.GetParent(App.DataPath)!.FullName;
            return m_ProjectPath;
        }
    }

    /// <summary>The running platform's name ("Android" on a device).</summary>
    public static string PlatformFolder
    {
        get
        {
            FollowRun();
            if (string.IsNullOrEmpty(platformFolder)) platformFolder = App.Platform;
            return platformFolder;
        }
    }

    /// <summary>The shipped bundles: the streaming-assets folder joined with <see cref="PlatformFolder"/>.</summary>
    public static string StreamBundleFolder
    {
        get
        {
            FollowRun();
            if (string.IsNullOrEmpty(streamBundleFolder)) streamBundleFolder = Path.Combine(App.StreamingAssetsPath, PlatformFolder);
            return streamBundleFolder;
        }
    }

    /// <summary>The engine's persistent data folder.</summary>
    public static string LocalDataPath
    {
        get
        {
            FollowRun();
            if (string.IsNullOrEmpty(localDataPath)) localDataPath = App.PersistentDataPath;
            return localDataPath;
        }
    }

    /// <summary>The downloaded bundles, looked up first: <see cref="LocalDataPath"/> joined with the platform.</summary>
    public static string LocalBundleFolder
    {
        get
        {
            FollowRun();
            if (string.IsNullOrEmpty(localBundleFolder)) localBundleFolder = Path.Combine(LocalDataPath, PlatformFolder);
            return localBundleFolder;
        }
    }

    private static void FollowRun()
    {
        var run = MainThread.IsInstalled ? MainThread.Context : null;
        if (ReferenceEquals(run, cachedRun)) return;
        m_ProjectPath = null;
        platformFolder = streamBundleFolder = localDataPath = localBundleFolder = "";
        cachedRun = run;
    }

    /// <summary>Reads every folder once, on the main thread, so that other threads find them cached.</summary>
    internal static void CacheFolders()
    {
        _ = ProjectPath;
        _ = StreamBundleFolder;
        _ = LocalBundleFolder;
    }

    /// <summary>Every backslash becomes "/"; a path without one comes back as the same object.</summary>
    public static string ConvertPathSeparator(string path) =>
        path.Contains(m_pathSeparator_win) ? path.Replace(m_pathSeparator_win, '/') : path;

    /// <summary>True for a folder, whatever other attributes it carries (read-only, hidden: on Linux every name starting with a dot); a missing path logs.</summary>
    public static bool IsDirectory(string path)
    {
        try
        {
            return File.GetAttributes(path).HasFlag(FileAttributes.Directory);
        }
        catch (Exception e)
        {
            Log.Error("文件路径不存在！！！\n" + e.Message);
            return false;
        }
    }

    /// <summary>The last name of a path; a path the pattern does not fit comes back unchanged.</summary>
    public static string GetBaseName(string path)
    {
        var match = BaseName.Match(path);
        return match.Success ? match.Groups[1].Value : path;
    }

    /// <summary>The folder itself when the path names one, else the text before its last separator.</summary>
    public static string GetDirectoryName(string path)
    {
        path = ConvertPathSeparator(path);
        if (path.EndsWith('/')) path = path[..^1];
        return IsDirectory(path) ? path : Path.GetDirectoryName(path) ?? "";
    }

    public static void MakeSureDirExist(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public static void MakeSureDirEmpty(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
    }

    /// <summary>The path written with the operating system's separator.</summary>
    public static string NormalizePath(string path) =>
        Path.DirectorySeparatorChar == m_pathSeparator_win ? path.Replace('/', m_pathSeparator_win) : path.Replace(m_pathSeparator_win, '/');

    /// <summary>The path relative to <see cref="ProjectPath"/>, with "/" separators.</summary>
    public static string GetProjectRelativePath(string path)
    {
        var rest = path.Replace(m_pathSeparator_win, '/').Replace(ProjectPath, "", StringComparison.Ordinal);
        return rest.Length == 0 ? "" : rest[1..];
    }
}
