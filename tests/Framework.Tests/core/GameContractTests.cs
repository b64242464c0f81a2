using System.Reflection;
using System.Runtime.Loader;
using Engine;
using Framework.Core;

namespace Framework.Tests.Core;

public class GameContractTests
{
    private static readonly Lazy<Assembly> Sample = new(() =>
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SamplePath()));

    /// <summary>The sample module as built beside this test project (same configuration).</summary>
    private static string SamplePath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        var root = output;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Game.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "samples", "SampleGame", "bin", configuration, framework, "SampleGame.dll");
    }

    [Fact]
    public void SampleModuleHasEveryHubMethod()
    {
        var hub = Sample.Value.GetType(GameContract.MessageHub);
        Assert.NotNull(hub);
        foreach (var (name, parameters) in GameContract.HubMethods)
            Assert.True(GameContract.FindHubMethod(hub, name, parameters) != null, $"hub method {name} is missing");
        Assert.Null(GameContract.FindHubMethod(hub, GameContract.Update, [typeof(float)])); // exact parameters only
    }

    [Fact]
    public void EntryPointIsFoundByNameAndCalled()
    {
        Runtime.Boot();
        using var log = new LogCapture();
        var (typeName, methodName) = GameContract.SplitEntryPoint(GameContract.EntryPoint)!.Value;
        var method = Sample.Value.GetType(typeName)!.GetMethod(methodName, GameContract.MemberFlags, Type.EmptyTypes);
        Assert.NotNull(method);
        Assert.True(method.IsStatic && method.IsPublic && method.ReturnType == typeof(void));
        method.Invoke(null, null);
        Assert.Contains("MainGame.Launch", log.Messages(LogLevel.Info));
    }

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
