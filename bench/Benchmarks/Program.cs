using BenchmarkDotNet.Running;

namespace Benchmarks;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*Name*'
// dotnet run -c Release --project bench/Benchmarks -- patcher   (a plain timed run, see PatcherDownloadRun)
// dotnet run -c Release --project bench/Benchmarks -- physics   (a plain timed run, see PhysicsSettleRun)
// xvfb-run -a dotnet run -c Release --project bench/Benchmarks -- ui-window   (frame times in a window, see UiWindowRun)
// dotnet run -c Release --project bench/Benchmarks -- codeload  (a plain timed run, see CodeLoadRun)
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["patcher"])
        {
            Patcher.PatcherDownloadRun.Run();
            return;
        }
        if (args is ["physics"])
        {
            Engine.PhysicsSettleRun.Run();
            return;
        }
        if (args is ["ui-window"])
        {
            UI.UiWindowRun.Run();
            return;
        }
        if (args is ["codeload"])
        {
            Core.CodeLoadRun.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
