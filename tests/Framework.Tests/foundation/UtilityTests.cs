/*
 * Exercises the static helpers of Utility: ids, time stamps, posting to the main thread, MD5
 * digests, stack-trace links, and the lookup of types and of the decryptor class. The constructor
 * boots the engine with a fixed data path before the body of a test runs, and the expected project
 * paths and links follow from that path. Much of what is tested is process-wide state, such as
 * App.DataPath and the registered ResourceConfig, so tests that change it do so after the boot.
 * BuildModuleWithMissingDependency and Probe supply the types that the lookup tests search for.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework.ResourceMananger;
using Framework.Utilities;
using Utility = Framework.Utilities.Utility;

namespace Framework.Tests.Foundation;

public class UtilityTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The expected project folder is the parent of this data path: "/proj/Assets" gives "/proj",
    /// so a trace path "/proj/src/A.cs" is expected as "/src/A.cs". Changing the path here breaks
    /// the rows of StackTraces and the Init test.
    /// </summary>
    public UtilityTests() => Runtime.Boot(new RuntimeOptions { DataPath = "/proj/Assets" });

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Ids_count_up_by_one_and_are_never_reused()
    {
        // Reading the property uses up an id, so the first one is kept in a local. The array below
        // reads two more from left to right, which must give first + 1 and first + 2; an id drawn
        // elsewhere in between would break the count.
        int first = Utility.GUID;
        Assert.True(first >= 1);
        Assert.Equal([first + 1, first + 2], new[] { Utility.GUID, Utility.GUID });
    }

    [Fact]
    public void The_time_stamp_is_unix_milliseconds_and_does_not_go_back()
    {
        double before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        double a = Utility.TimeStamp;
        double b = Utility.TimeStamp;
        // The bounds are whole milliseconds, cut down, while the stamp is a double. A stamp of
        // 1000.7 would exceed an upper bound of 1000 taken within the same millisecond, so one is
        // added.
        double after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1;

        Assert.InRange(a, before, b);
        Assert.InRange(b, a, after);
        Assert.Equal(new DateTime(1970, 1, 1), Utility.Identity);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var poster = new Thread(() => Utility.MainContext.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        poster.Start();
        poster.Join();

        // Join has returned, so the post has already happened; -1 therefore shows that the
        // callback was queued and did not run on the posting thread. Only the Pump below, called
        // on this thread, lets it run.
        Assert.Equal(-1, ranOn);
        MainThread.Pump();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void The_main_context_is_the_engine_runs_own()
    {
        // Touching the class first from a worker thread must not tie it to that thread.
        SynchronizationContext? fromWorker = null;
        var worker = new Thread(() => fromWorker = Utility.MainContext);
        worker.Start();
        worker.Join();

        Assert.Same(MainThread.Context, fromWorker);
        // After a second boot the property is compared with the context as it is now, not with the
        // one the worker saw, so a cached copy of a replaced context would fail.
        Runtime.Boot();
        Assert.Same(MainThread.Context, Utility.MainContext);
    }

    [Fact]
    public void Init_refuses_any_thread_but_the_main_one()
    {
        Exception? failure = null;
        // The exception is caught on the worker and carried over in a local, because one that
        // escapes a plain thread ends the process instead of failing the test.
        var worker = new Thread(() => failure = Record.Exception(Utility.Init));
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(failure);
        // The same call succeeds on the booted thread, which shows that the refusal depends on the
        // thread and not on the state. The project path is then the parent of the data path.
        Utility.Init();
        Assert.Equal("/proj", PathUtility.ProjectPath);
    }

    /// <summary>
    /// Pairs of a text and its digest in lower-case hex. The last row computes its digest from the
    /// UTF-8 bytes, so a helper that used another encoding would differ on the accented and Chinese
    /// characters.
    /// </summary>
    public static TheoryData<string, string> Digests => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72" },
        { "message digest", "f96b697d7cb7938d525a2f31aaf161d0" },
        { "12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a" },
        { "hé 中文", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("hé 中文"))) },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void Text_and_file_digests_agree_with_the_standard(string text, string digest)
    {
        var file = _temp.Combine("f.txt");
        // Writes the bare UTF-8 bytes. A writer that puts a byte order mark in front would change
        // the file's digest, and it could no longer equal the digest of the text.
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));

        Assert.Equal(digest, Utility.String2MD5(text));
        Assert.Equal(digest, Utility.File2MD5(file));
    }

    [Fact]
    public void A_file_larger_than_the_read_buffer_digests_whole()
    {
        // 3 MiB plus 12345 is 3158073 bytes, an odd number, so no buffer sized by a power of two
        // divides it and the last read comes up short. Hashing stale bytes behind that short read
        // would change the digest.
        var bytes = new byte[(3 << 20) + 12345];
        new Random(7).NextBytes(bytes);
        var file = _temp.Combine("big.bin");
        File.WriteAllBytes(file, bytes);

        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), Utility.File2MD5(file));
    }

    [Fact]
    public void A_missing_file_raises_the_file_system_error()
    {
        Assert.Throws<FileNotFoundException>(() => Utility.File2MD5(_temp.Combine("missing")));
        // The existing file comes first, both as given and by name, so the error has to surface
        // even after a file was digested successfully.
        Assert.Throws<FileNotFoundException>(() => Utility.File2MD5([_temp.File("a", "a"), _temp.Combine("missing")]));
    }

    [Fact]
    public void A_file_list_digest_ignores_the_input_order()
    {
        var a = _temp.File("a.txt", "alpha");
        var b = _temp.File("b.txt", "beta");
        var c = _temp.File("c.txt", "gamma");
        // The digest of a list is the digest of the files' own hex digests joined in the order a,
        // b, c. Both calls below pass another order and must still arrive at it.
        var expected = Utility.String2MD5(Utility.File2MD5(a) + Utility.File2MD5(b) + Utility.File2MD5(c));

        Assert.Equal(expected, Utility.File2MD5([c, a, b]));
        Assert.Equal(expected, Utility.File2MD5([b, c, a]));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utility.File2MD5(Array.Empty<string>()));
    }

    public static TheoryData<string, string> StackTraces => new()
    {
        // the frame text: the word in, a blank, the project file, a colon and the line
        { "in /proj/Assets/A.txt:12", "in <a href=\"/Assets/A.txt\" line=\"12\">/Assets/A.txt:12</a>" },
        {
            "Foo () (at x)\nBar in /proj/Assets/B.cs:7 \nBaz in /proj/Assets/C.cs:30",
            "Foo () (at x)\nBar in <a href=\"/Assets/B.cs\" line=\"7\">/Assets/B.cs:7</a> \n" +
            "Baz in <a href=\"/Assets/C.cs\" line=\"30\">/Assets/C.cs:30</a>"
        },
        { "no frames here: none", "no frames here: none" },
        { "", "" },
        // the runtime's own frames: "in path:line N"
        {
            "   at Game.Main() in /proj/src/A.cs:line 12",
            "   at Game.Main() in <a href=\"/src/A.cs\" line=\"12\">/src/A.cs:12</a>"
        },
        {
            "   at Game.Run(String in) in /proj/my src/B.cs:line 7\n   at Game.Main()\n   at Game.<Main>$() in /proj/C.cs:line 30",
            "   at Game.Run(String in) in <a href=\"/my src/B.cs\" line=\"7\">/my src/B.cs:7</a>\n   at Game.Main()\n" +
            "   at Game.<Main>$() in <a href=\"/C.cs\" line=\"30\">/C.cs:30</a>"
        },
        // a frame without a file, then a colon and digits further on, does not swallow the frames between
        {
            "   at Game.Main()\n   at Game.Begin() in /proj/A.cs:line 3\nfrom 127.0.0.1:8080",
            "   at Game.Main()\n   at Game.Begin() in <a href=\"/A.cs\" line=\"3\">/A.cs:3</a>\nfrom 127.0.0.1:8080"
        },
    };

    [Theory]
    [MemberData(nameof(StackTraces))]
    public void Stack_traces_become_project_relative_links(string trace, string expected)
    {
        Assert.Equal(expected, Utility.ConvertStackTrace(trace));
    }

    [Fact]
    public void A_thrown_exceptions_trace_links_its_source_lines()
    {
        string trace;
        try
        {
            throw new InvalidOperationException("x");
        }
        catch (InvalidOperationException e)
        {
            // The trace is filled in by throwing, and it names file and line only where debug
            // symbols are found, so this test needs the test project built with them.
            trace = e.StackTrace!;
        }

        var converted = Utility.ConvertStackTrace(trace);

        // The folder in which the sources were built varies, so the pattern fixes only the file
        // name and accepts any folder before it and any line number.
        Assert.Matches(@" in <a href=""[^""]*UtilityTests\.cs"" line=""\d+"">[^<]*UtilityTests\.cs:\d+</a>", converted);
        Assert.DoesNotContain(":line ", converted);
    }

    [Fact]
    public void Without_a_data_folder_a_trace_is_kept_as_it_is()
    {
        const string trace = "   at Game.Run() in /proj/Assets/Game.cs:line 7";
        App.DataPath = "";

        Assert.Equal(trace, Utility.ConvertStackTrace(trace));
    }

    [Fact]
    public void Types_are_found_by_short_or_full_name_within_the_named_modules()
    {
        Assert.Same(typeof(Probe), Utility.GetType("Probe", out var module));
        Assert.Same(typeof(Probe), Utility.GetType("Framework.Tests.Foundation.Probe", out _, "Framework.Tests"));
        Assert.Same(typeof(ZipUtility), Utility.GetType("ZipUtility", out _, "Framework"));
        Assert.NotNull(module);

        // Probe was found above, so null here shows that naming a module really limits the search.
        // The Enumerable check below does the same with a class library type that exists, but
        // outside "Framework".
        Assert.Null(Utility.GetType("Probe", out _, "NoSuchModule"));
        Assert.Null(Utility.GetType("NoSuchTypeAnywhere", out _));
        Assert.Null(Utility.GetType("Enumerable", out _, "Framework"));
    }

    [Fact]
    public void A_module_with_a_missing_dependency_offers_the_types_that_loaded()
    {
        var path = BuildModuleWithMissingDependency();
        // Loading succeeds although the base class of Orphan cannot be found; the failure appears
        // only when the module's types are resolved. The lookup must then still offer Survivor and
        // give null for Orphan.
        new AssemblyLoadContext("broken-" + Guid.NewGuid().ToString("N"), isCollectible: true).LoadFromAssemblyPath(path);

        Assert.Equal("BrokenModule.Survivor", Utility.GetType("Survivor", out _)?.FullName);
        Assert.Null(Utility.GetType("Orphan", out _));
    }

    [Fact]
    public void Without_a_decryptor_class_the_lookup_logs_and_fails()
    {
        using var log = new LogCapture();

        // Holds only while no registered ResourceConfig names a class that can be found, as the
        // test below sets up.
        Assert.False(Utility.GetSecurityStream(out var type));

        Assert.Null(type);
        Assert.Equal(["Set the SecurityClass field in ResourceConfig. This class must implement the interface ISecurityStream . "],
            log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchDecryptor")]
    [InlineData(nameof(Probe))]
    [InlineData("Framework.Tests.Foundation.Probe")]
    public void The_decryptor_class_is_named_by_the_resource_settings(string securityClass)
    {
        Engine.ResourceStore.Register("ResourceConfig", new ResourceConfig { SecurityClass = securityClass });
        using var log = new LogCapture();

        bool found = Utility.GetSecurityStream(out var type);

        // Two of the four rows end in "Probe", the short and the full name. They expect the type
        // and no error; the others expect false, null and exactly one logged error.
        bool expected = securityClass.EndsWith("Probe");
        Assert.Equal(expected, found);
        Assert.Equal(expected ? typeof(Probe) : null, type);
        Assert.Equal(expected ? 0 : 1, log.Messages(LogLevel.Error).Count());
    }

    // Writes a module whose class "Orphan" derives from a class of a module that is not shipped beside it.
    private string BuildModuleWithMissingDependency()
    {
        var missing = new PersistedAssemblyBuilder(new AssemblyName("MissingDependency"), typeof(object).Assembly);
        missing.DefineDynamicModule("MissingDependency").DefineType("MissingDependency.Base", TypeAttributes.Public).CreateType();
        var missingPath = _temp.Combine("hidden/MissingDependency.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(missingPath)!);
        missing.Save(missingPath);
        // A defined type needs a real loaded type as its parent, so the dependency is loaded here,
        // but in a context of its own. The context that later loads the broken module does not see
        // it there.
        var loadedBase = new AssemblyLoadContext("dependency-" + Guid.NewGuid().ToString("N"), isCollectible: true)
            .LoadFromAssemblyPath(missingPath).GetType("MissingDependency.Base")!;

        var broken = new PersistedAssemblyBuilder(new AssemblyName("BrokenModule"), typeof(object).Assembly);
        var module = broken.DefineDynamicModule("BrokenModule");
        module.DefineType("BrokenModule.Orphan", TypeAttributes.Public, loadedBase).CreateType();
        module.DefineType("BrokenModule.Survivor", TypeAttributes.Public).CreateType();
        var path = _temp.Combine("shipped/BrokenModule.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        broken.Save(path);
        return path;
    }
}

/// <summary>
/// Found by the lookup tests under its short and its full name, which they spell out as texts, so
/// renaming or moving it breaks them. The short name is also searched without naming a module, so
/// another loaded type called the same could be returned instead.
/// </summary>
public class Probe
{
}
