using BenchmarkDotNet.Running;

namespace Benchmarks;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*Name*'
// dotnet run -c Release --project bench/Benchmarks -- patcher   (a plain timed run, see PatcherDownloadRun)
// xvfb-run -a dotnet run -c Release --project bench/Benchmarks -- ui-window   (frame times in a window, see UiWindowRun)
// dotnet run -c Release --project bench/Benchmarks -- codeload  (a plain timed run, see CodeLoadRun)
// dotnet run -c Release --project bench/Benchmarks -- launcher  (a plain timed run, see LauncherStartRun)
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["patcher"])
        {
            Patcher.PatcherDownloadRun.Run();
            return;
        }
        if (args is ["ui-window"])
        {
            UI.UiWindowRun.Run();
            return;
        }
        if (args is ["launcher"])
        {
            Launcher.LauncherStartRun.Run();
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
