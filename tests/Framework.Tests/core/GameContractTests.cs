/*
 * Checks that the built sample game fits GameContract: the hub has each listed method with exact
 * parameters, and the entry point can be found by name and called. The constructor loads the
 * sample before each test, so SampleGame must already be built in the same configuration and for
 * the same framework.
 */
using System.Reflection;
using Engine;
using Framework.Core;

namespace Framework.Tests.Core;

public class GameContractTests
{
    private readonly Assembly _sample;

    // The sample is a game module: it loads as one, never into the host's own context.
    public GameContractTests()
    {
        Runtime.Boot();
        var path = SamplePath();
        _sample = GameModules.Load(File.ReadAllBytes(path), File.ReadAllBytes(Path.ChangeExtension(path, ".pdb")));
    }

    /// <summary>The sample module as built beside this test project (same configuration).</summary>
    internal static string SamplePath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The output folder ends in configuration and framework, so for bin/Debug/X these are
        // "Debug" and "X". The sample's path is built from the same two names.
        string framework = output.Name, configuration = output.Parent!.Name;
        var root = output;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Game.slnx"))) root = root.Parent;
        // The climb ends with null at the top of the drive if no folder holds Game.slnx.
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "samples", "SampleGame", "bin", configuration, framework, "SampleGame.dll");
    }

    [Fact]
    public void SampleModuleHasEveryHubMethod()
    {
        var hub = _sample.GetType(GameContract.MessageHub);
        Assert.NotNull(hub);
        foreach (var (name, parameters) in GameContract.HubMethods)
            Assert.True(GameContract.FindHubMethod(hub, name, parameters) != null, $"hub method {name} is missing");
        Assert.Null(GameContract.FindHubMethod(hub, GameContract.Update, [typeof(float)])); // exact parameters only
    }

    [Fact]
    public void EntryPointIsFoundByNameAndCalled()
    {
        using var log = new LogCapture();
        var (typeName, methodName) = GameContract.SplitEntryPoint(GameContract.EntryPoint)!.Value;
        var method = _sample.GetType(typeName)!.GetMethod(methodName, GameContract.MemberFlags, Type.EmptyTypes);
        Assert.NotNull(method);
        Assert.True(method.IsStatic && method.IsPublic && method.ReturnType == typeof(void));
        // The first null is allowed because the method is static, the second because it takes no
        // arguments.
        method.Invoke(null, null);
        Assert.Contains("MainGame.Launch", log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Splitting at the last dot keeps a namespace with its type. A name without a dot, or with
    /// nothing after it, gives null.
    /// </summary>
    [Theory]
    [InlineData("MainGame.Launch", "MainGame", "Launch")]
    [InlineData("Game.Code.Main.Start", "Game.Code.Main", "Start")]
    [InlineData("NoDot", null, null)]
    [InlineData("Trailing.", null, null)]
    public void EntryPointSplitsAtTheLastDot(string entry, string? type, string? method)
    {
        var split = GameContract.SplitEntryPoint(entry);
        Assert.Equal(type, split?.Type);
        Assert.Equal(method, split?.Method);
    }
}
