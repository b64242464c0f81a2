/*
 * Checks how GameModules takes compiled game code into the host: shared type identity, lookup,
 * refused names and rejected bytes, and how the interpreter API answers metadata loads.
 * ModuleCompiler builds the modules in memory, GameModules.Load receives their code and symbol
 * bytes, and the tests inspect the result through reflection. The loaded list and the current
 * interpreter are static state, so the constructor boots the runtime before each test, and the
 * assertions on GameModules.Loaded depend on that boot leaving it empty.
 */
using System.Runtime.Loader;
using Engine;
using Framework.Core;

using Framework.Utilities;

namespace Framework.Tests.Core;

public class GameModulesTests : IDisposable
{
    private readonly LogCapture _log;

    public GameModulesTests()
    {
        Runtime.Boot();
        _log = new LogCapture();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Welcome derives from a framework class and Probe takes an engine Scene, so the module refers
    /// to both host assemblies. If it were bound to second copies of them, the identity checks in
    /// the test would fail.
    /// </summary>
    private const string ProtocolSource = """
        using Engine;
        namespace Protocols
        {
            public class Welcome : Framework.Server2Client { }
        }
        public static class Probe
        {
            public static void OnScene(Scene scene) { }
        }
        """;

    [Fact]
    public void A_game_module_shares_every_host_type_and_is_searched_first()
    {
        var module = ModuleCompiler.Compile("IdentityGame", ProtocolSource);
        var assembly = GameModules.Load(module.Code, module.Symbols);

        Assert.Equal(GameModules.ContextName, AssemblyLoadContext.GetLoadContext(assembly)!.Name);
        Assert.Equal([assembly], GameModules.Loaded);
        var welcome = assembly.GetType("Protocols.Welcome")!;
        // Compares runtime type identity rather than names: it is false if the module's context
        // holds its own copy of the framework.
        Assert.True(typeof(Framework.Server2Client).IsAssignableFrom(welcome));
        // The exact parameter type matters here, since OnScene is found only when the module's
        // Scene is the host's Scene.
        Assert.NotNull(assembly.GetType("Probe")!.GetMethod("OnScene", [typeof(Scene)]));
        // No assembly is named, so the lookup itself has to reach the module; the out value
        // reports where the type was found.
        Assert.Same(welcome, Utility.GetType("Protocols.Welcome", out var found));
        Assert.Same(assembly, found);
    }

    [Fact]
    public void A_module_finds_the_game_module_loaded_before_it()
    {
        var lib = ModuleCompiler.Compile("ChainLib", "public static class Shared { public static string Text() => \"from lib\"; }");
        // ChainGame is compiled against ChainLib's image and keeps only a reference by name, which
        // has to be resolved at run time. That is why the library is loaded first.
        var game = ModuleCompiler.Compile("ChainGame", ["public static class UsesLib { public static string Call() => Shared.Text(); }"], lib);

        var libAssembly = GameModules.Load(lib.Code, lib.Symbols);
        var gameAssembly = GameModules.Load(game.Code, game.Symbols);

        // Running Call forces the reference to ChainLib to be resolved; loading ChainGame alone
        // would not prove that it can be.
        Assert.Equal("from lib", gameAssembly.GetType("UsesLib")!.GetMethod("Call")!.Invoke(null, null));
        // Single throws if the context holds no ChainLib or two of them, so this also rules out a
        // second copy.
        Assert.Same(libAssembly, AssemblyLoadContext.GetLoadContext(gameAssembly)!.Assemblies.Single(a => a.GetName().Name == "ChainLib"));
        Assert.Equal([libAssembly, gameAssembly], GameModules.Loaded);
    }

    /// <summary>
    /// The names cover the framework, a class library assembly and the test assembly itself. The
    /// lower-case "engine" stands against the host's "Engine", so the comparison has to ignore
    /// case.
    /// </summary>
    [Theory]
    [InlineData("Framework")]
    [InlineData("engine")]
    [InlineData("System.Text.Json")]
    [InlineData("Framework.Tests")]
    public void A_module_named_like_a_host_assembly_is_refused(string name)
    {
        var module = ModuleCompiler.Compile(name, "public static class Impostor { }");

        var error = Assert.Throws<InvalidOperationException>(() => GameModules.Load(module.Code, module.Symbols));
        Assert.Equal($"Module {name} is named like an assembly of the host.", error.Message);
        // A refused module must leave no trace in the list, so the name check has to come before
        // the module is recorded.
        Assert.Empty(GameModules.Loaded);
    }

    [Fact]
    public void A_second_module_of_a_loaded_name_is_refused_until_the_next_boot()
    {
        var first = ModuleCompiler.Compile("TwiceGame", "public static class Version { public static string Text => \"one\"; }");
        // Same name, different text: the value read at the end tells which of the two builds is in
        // use.
        var second = ModuleCompiler.Compile("TwiceGame", "public static class Version { public static string Text => \"two\"; }");
        GameModules.Load(first.Code, first.Symbols);

        var error = Assert.Throws<InvalidOperationException>(() => GameModules.Load(second.Code, second.Symbols));
        Assert.Equal("Module TwiceGame is already loaded.", error.Message);

        // Booting again forgets the loaded names, so the very bytes refused above are now
        // accepted.
        Runtime.Boot();
        var reloaded = GameModules.Load(second.Code, second.Symbols);
        Assert.Equal([reloaded], GameModules.Loaded);
        // The last argument limits the lookup to one assembly name. An answer from the first
        // TwiceGame would fail the identity check below.
        var version = Utility.GetType("Version", out _, "TwiceGame")!;
        Assert.Same(reloaded, version.Assembly);
        Assert.Equal("two", version.GetProperty("Text")!.GetValue(null));
        Assert.Same(version, GameModules.FindType("Version"));
    }

    /// <summary>
    /// The last case passes the first look at a PE file: 2 bytes "MZ" and 200 zeros, 202 bytes with
    /// no usable header behind the signature.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "text", "not a module"u8.ToArray() },
        { "random", RandomBytes(4096) },
        { "PE header only", "MZ"u8.ToArray().Concat(new byte[200]).ToArray() },
    };

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bytes_that_are_no_managed_module_are_a_bad_image(string what, byte[] bytes)
    {
        // The same bytes are reported in two ways: Load throws, while the metadata call returns an
        // error code.
        Assert.Throws<BadImageFormatException>(() => GameModules.Load(bytes));
        Assert.Equal(LoadImageErrorCode.BAD_IMAGE, HybridRuntimeAPI.LoadMetadataForAOTAssembly(bytes, HomologousImageMode.SuperSet));
        Assert.Empty(GameModules.Loaded);
        // The label only names the case in the test output; the assertion keeps the parameter in
        // use.
        Assert.NotNull(what);
    }

    [Fact]
    public void The_stand_in_interpreter_accepts_a_managed_module_and_stores_stack_sizes()
    {
        // The core library that runs the tests serves as a real managed image.
        var metadata = File.ReadAllBytes(typeof(object).Assembly.Location);
        Assert.Equal(LoadImageErrorCode.OK, HybridRuntimeAPI.LoadMetadataForAOTAssembly(metadata, HomologousImageMode.Consistent));

        HybridRuntimeAPI.SetInterpreterThreadObjectStackSize(4096);
        HybridRuntimeAPI.SetInterpreterThreadFrameStackSize(256);
        Assert.Equal(4096, HybridRuntimeAPI.GetInterpreterThreadObjectStackSize());
        Assert.Equal(256, HybridRuntimeAPI.GetInterpreterThreadFrameStackSize());

        // The API has to pass on the interpreter's answer: 5 comes back as
        // HOMOLOGOUS_ASSEMBLY_HAS_LOADED, for the same bytes that gave OK above.
        var replaced = new FixedInterpreter(5);
        Interpreter.Current = replaced;
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, HybridRuntimeAPI.LoadMetadataForAOTAssembly(metadata, HomologousImageMode.SuperSet));
        Assert.Equal((int)HomologousImageMode.SuperSet, replaced.LastMode);

        // Booting puts the default interpreter back, so a replacement does not leak into later
        // tests.
        Runtime.Boot();
        Assert.IsType<StandInInterpreter>(Interpreter.Current);
    }

    /// <summary>Answers every metadata load with one code.</summary>
    public sealed class FixedInterpreter(int result) : IInterpreter
    {
        /// <summary>
        /// Stays -1 until the first load, then holds the mode of the latest one.
        /// </summary>
        public int LastMode { get; private set; } = -1;

        public int ThreadObjectStackSize { get; set; }

        public int ThreadFrameStackSize { get; set; }

        public int LoadMetadataForAOTAssembly(ReadOnlySpan<byte> dllBytes, int mode)
        {
            LastMode = mode;
            return result;
        }
    }
}
