/*
 * Checks how RuntimeOptions.Parse turns command-line arguments into an options record, and how
 * Runtime.Boot makes those options visible through App. Parse lays the values it recognises over
 * an optional defaults record and hands the remaining arguments back through its out parameter.
 * One test compares the whole record, one boots the runtime and reads App, and a theory feeds in
 * malformed arguments that must end in an ArgumentException.
 */
using Engine;

namespace Engine.Tests.Application;

public sealed class RuntimeOptionsTests
{
    [Fact]
    public void CommandLineSetsEveryApplicationFactAndPassesTheRestOn()
    {
        // LogToFile has no argument below, so it reaches the result only if Parse starts from the
        // given defaults.
        var defaults = new RuntimeOptions { LogToFile = true };
        var options = RuntimeOptions.Parse(
        [
            "--frames", "30", "--data-path", "/game/Data", "--streaming-assets", "/game/shipped", "--persistent-data", "/save",
            "--resources", "/game/res", "--platform", "iOS", "--app-version", "1.2.3", "--language", "english",
            "--reachability", "CarrierData", "--target-frame-rate", "30", "--processor-count", "4", "--playing", "false", "extra",
        ], out var rest, defaults);

        Assert.Equal(["--frames", "30", "extra"], rest);
        Assert.Equal(defaults with
        {
            DataPath = "/game/Data", StreamingAssetsPath = "/game/shipped", PersistentDataPath = "/save", ResourcesPath = "/game/res",
            Platform = "iOS", Version = "1.2.3", DeviceLanguage = DeviceLanguage.English, Reachability = NetworkState.CarrierData,
            TargetFrameRate = 30, ProcessorCount = 4, IsPlaying = false,
        }, options);
    }

    [Fact]
    public void BootAppliesWhatTheCommandLineSet()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"engine-options-{Environment.ProcessId}");
        Runtime.Boot(RuntimeOptions.Parse(["--persistent-data", folder, "--reachability", "NotReachable", "--app-version", "2.0.1"], out _));
        Assert.Equal(Path.GetFullPath(folder), App.PersistentDataPath);
        Assert.Equal(NetworkState.NotReachable, App.Reachability);
        Assert.Equal("2.0.1", App.Version);
    }

    /// <summary>
    /// The rows "1" and "CarrierData,LocalNetwork" matter because Enum.TryParse accepts numbers and
    /// comma-separated names, so a bare call to it would let both through.
    /// </summary>
    [Theory]
    [InlineData("--persistent-data")]
    [InlineData("--platform", "")]
    [InlineData("--language", "Klingon")]
    [InlineData("--language", "1")]
    [InlineData("--reachability", "CarrierData,LocalNetwork")]
    [InlineData("--target-frame-rate", "fast")]
    [InlineData("--target-frame-rate", "-2")]
    [InlineData("--processor-count", "0")]
    [InlineData("--playing", "maybe")]
    public void RefusesMalformedOptions(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => RuntimeOptions.Parse(args, out _));
    }
}
