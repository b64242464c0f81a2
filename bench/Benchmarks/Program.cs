using BenchmarkDotNet.Running;

namespace Benchmarks;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*Name*'
// dotnet run -c Release --project bench/Benchmarks -- patcher   (a plain timed run, see PatcherDownloadRun)
// dotnet run -c Release --project bench/Benchmarks -- physics   (a plain timed run, see PhysicsSettleRun)
// dotnet run -c Release --project bench/Benchmarks -- udp       (a plain timed run, see UdpRoundTripRun)
// xvfb-run -a dotnet run -c Release --project bench/Benchmarks -- ui-window   (frame times in a window, see UiWindowRun)
// dotnet run -c Release --project bench/Benchmarks -- codeload  (a plain timed run, see CodeLoadRun)
// dotnet run -c Release --project bench/Benchmarks -- launcher  (a plain timed run, see LauncherStartRun)
public static class Program
{
    public static void Main(string[] args)
    {
        switch (args)
        {
            case ["patcher"]:
                Patcher.PatcherDownloadRun.Run();
                return;
            case ["physics"]:
                Engine.PhysicsSettleRun.Run();
                return;
            case ["udp"]:
                Network.UdpRoundTripRun.Run();
                return;
            case ["udp-echo"]:
                Network.UdpRoundTripRun.ServeEchoes();
                return;
            case ["ui-window"]:
                UI.UiWindowRun.Run();
                return;
            case ["launcher"]:
                Launcher.LauncherStartRun.Run();
                return;
            case ["codeload"]:
                Core.CodeLoadRun.Run();
                return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
