/*
 * Checks how project, data and bundle folders are derived from the engine's boot options, and how
 * path strings and real folders are handled. Each test gets its own temp folder and a fresh engine
 * boot from the constructor, and some boot again or write files below that folder. Tests that
 * expect a logged error capture the log and look at both the returned value and the entries.
 */
using Engine;
using Framework.Utilities;

namespace Framework.Tests.Foundation;

public class PathUtilityTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// xunit builds a new instance for each test, so this boot runs before each one and replaces
    /// the options left by the test before.
    /// </summary>
    public PathUtilityTests() => Boot(_temp.Combine("proj"), "Android");

    public void Dispose() => _temp.Dispose();

    private static void Boot(string project, string platform) => Runtime.Boot(new RuntimeOptions
    {
        DataPath = Path.Combine(project, "Assets"),
        StreamingAssetsPath = Path.Combine(project, "Assets", "StreamingAssets"),
        PersistentDataPath = Path.Combine(project, "persistent"),
        Platform = platform,
    });

    /// <summary>
    /// The project path is the parent of the booted DataPath. The bundle folders end in the
    /// platform name, while LocalDataPath stays without it.
    /// </summary>
    [Fact]
    public void Folders_sit_under_the_platform_folder()
    {
        var project = _temp.Combine("proj");

        Assert.Equal("Android", PathUtility.PlatformFolder);
        Assert.Equal(project, PathUtility.ProjectPath);
        Assert.Equal(project + "/Assets/StreamingAssets/Android", PathUtility.StreamBundleFolder);
        Assert.Equal(project + "/persistent/Android", PathUtility.LocalBundleFolder);
        Assert.Equal(project + "/persistent", PathUtility.LocalDataPath);
    }

    /// <summary>
    /// Reads the data path on both sides of the bundle path, so a bundle getter that appended the
    /// platform name to a shared value would be noticed.
    /// </summary>
    [Fact]
    public void The_data_folder_reads_the_same_before_and_after_the_bundle_folder()
    {
        var first = PathUtility.LocalDataPath;
        var bundles = PathUtility.LocalBundleFolder;

        Assert.Equal(first, PathUtility.LocalDataPath);
        Assert.Equal(Path.Combine(first, "Android"), bundles);
    }

    [Fact]
    public void Folders_follow_a_new_engine_run()
    {
        // This read comes before the second boot so that a folder remembered from the first run
        // would surface as a stale result below.
        _ = PathUtility.LocalBundleFolder;
        var other = _temp.Combine("other");

        Boot(other, "iPhone");

        Assert.Equal(other + "/persistent/iPhone", PathUtility.LocalBundleFolder);
        Assert.Equal(other + "/Assets/StreamingAssets/iPhone", PathUtility.StreamBundleFolder);
        Assert.Equal(other, PathUtility.ProjectPath);
    }

    [Fact]
    public void Folders_read_once_on_the_main_thread_serve_other_threads()
    {
        // Init runs on the test's thread before the worker starts; the worker then does the first
        // folder read of this test. Join ensures that its result is visible to the assert.
        Utility.Init();
        string? seen = null;
        var thread = new Thread(() => seen = PathUtility.LocalBundleFolder);
        thread.Start();
        thread.Join();

        Assert.Equal(_temp.Combine("proj") + "/persistent/Android", seen);
    }

    [Fact]
    public void Separator_conversion_keeps_a_clean_path_as_the_same_object()
    {
        var clean = "a/b/c.txt";

        // Same, not Equal: a path without backslashes must come back as the very same string, with
        // no new allocation.
        Assert.Same(clean, PathUtility.ConvertPathSeparator(clean));
        Assert.Equal("a/b/c.txt", PathUtility.ConvertPathSeparator("a\\b\\c.txt"));
        Assert.Equal("a/b/c.txt", PathUtility.NormalizePath("a\\b/c.txt"));
    }

    /// <summary>
    /// A trailing slash is ignored and backslashes count as separators. A file name with two dots
    /// is returned with its folders still attached, so callers cannot rely on a result free of
    /// separators.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "c.txt")]
    [InlineData("a/b/dir/", "dir")]
    [InlineData("a\\b\\c.txt", "c.txt")]
    [InlineData("a/b/my file.txt", "my file.txt")]
    [InlineData("a/b/x.tar.gz", "a/b/x.tar.gz")]
    [InlineData("c.txt", "c.txt")]
    public void Base_names(string path, string expected)
    {
        Assert.Equal(expected, PathUtility.GetBaseName(path));
    }

    /// <summary>
    /// A folder path yields itself without its trailing separator, and a file yields its parent. A
    /// missing path also yields its parent but logs one error, which is why the empty log is
    /// asserted before that call.
    /// </summary>
    [Fact]
    public void Directory_names_of_folders_files_and_missing_paths()
    {
        var folder = _temp.Combine("a/b");
        Directory.CreateDirectory(folder);
        var file = _temp.File("a/b/c.txt", "c");
        using var log = new LogCapture();

        Assert.Equal(folder, PathUtility.GetDirectoryName(folder + "\\"));
        Assert.Equal(folder, PathUtility.GetDirectoryName(file));
        Assert.Empty(log.Entries);
        Assert.Equal(folder, PathUtility.GetDirectoryName(folder + "/missing.txt"));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_folder_is_a_directory_whatever_other_attributes_it_has()
    {
        var plain = _temp.Combine("plain");
        var hidden = _temp.Combine(".hidden");
        var readOnly = _temp.Combine("readonly");
        Directory.CreateDirectory(plain);
        Directory.CreateDirectory(hidden);
        Directory.CreateDirectory(readOnly);
        // The attributes are now Directory and ReadOnly combined, so a test for equality with
        // Directory would fail where a flag test succeeds. The dot-named folder does the same with
        // Hidden on Unix, where .NET reports such names as hidden.
        File.SetAttributes(readOnly, FileAttributes.Directory | FileAttributes.ReadOnly);
        var file = _temp.File("file.txt", "x");
        using var log = new LogCapture();

        Assert.True(PathUtility.IsDirectory(plain));
        Assert.True(PathUtility.IsDirectory(hidden));
        Assert.True(PathUtility.IsDirectory(readOnly));
        Assert.Equal(PathUtility.ConvertPathSeparator(hidden), PathUtility.GetDirectoryName(hidden + "/"));
        Assert.False(PathUtility.IsDirectory(file));
        Assert.Empty(log.Entries);

        // A missing path is answered with false and a logged error, not with an exception.
        Assert.False(PathUtility.IsDirectory(_temp.Combine("missing")));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("文件路径不存在！！！\n", error);
        // Drops the read-only attribute again so that it cannot block the deletion of the temp
        // folder.
        File.SetAttributes(readOnly, FileAttributes.Directory);
    }

    /// <summary>
    /// The separator after the project path is removed too, and the project path itself gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("/Assets/A.txt", "Assets/A.txt")]
    [InlineData("\\Assets\\A.txt", "Assets/A.txt")]
    [InlineData("", "")]
    public void Paths_relative_to_the_project(string suffix, string expected)
    {
        Assert.Equal(expected, PathUtility.GetProjectRelativePath(PathUtility.ProjectPath + suffix));
    }

    [Fact]
    public void Folders_are_made_and_emptied()
    {
        var nested = _temp.Combine("x/y/z");
        PathUtility.MakeSureDirExist(nested);
        // The second call finds the folder already there and must accept it.
        PathUtility.MakeSureDirExist(nested);
        _temp.File("x/y/z/f.txt", "f");

        // Emptying removes nested folders with their files but keeps x itself; the call after it
        // shows that a missing folder is created.
        PathUtility.MakeSureDirEmpty(_temp.Combine("x"));
        PathUtility.MakeSureDirEmpty(_temp.Combine("fresh"));

        Assert.Empty(_temp.Listing("x"));
        Assert.True(Directory.Exists(_temp.Combine("fresh")));
    }
}
