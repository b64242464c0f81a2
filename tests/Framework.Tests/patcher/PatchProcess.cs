using System.Diagnostics;
using Engine;
using Framework.Patcher;
using Framework.ResourceMananger;

namespace Framework.Tests.Patcher;

/// <summary>
/// The patcher in a process of its own, so that a test can kill it anywhere:
/// "dotnet Framework.Tests.dll patch ROOT URL MAX_TASKS" boots the engine on the folders of a
/// <see cref="PatchFixture"/> whose temporary root is ROOT, runs one check against URL and prints every
/// report on a line of its own, after a first line with its process id. Exit code 0 when up to date, 1 when
/// the check ended otherwise.
/// </summary>
internal static class PatchProcess
{
    public static int Main(string[] args)
    {
        if (args is not ["patch", string root, string url, string max]) return 2;
        Console.WriteLine($"pid {Environment.ProcessId}");
        Runtime.Boot(PatchFixture.Options(root));
        ResourceStore.Register("ResourceConfig", new ResourceConfig());
        var patcher = PatcherMgr.Instance;
        patcher.MaxDownloadingTask = int.Parse(max);
        int? exit = null;
        patcher.OnStateChange += state =>
        {
            Console.WriteLine($"state {state}");
            if (state == PatchState.UP_TO_DATE) exit = 0;
            if (state == PatchState.FAIL_TO_UPDATE) exit = 1;
        };
        patcher.OnError += (state, e, msg, stopped) =>
        {
            Console.WriteLine($"error {state} {msg} {e.Message}");
            if (stopped) exit = 1;
        };
        patcher.OnProgress += (now, total) => Console.WriteLine($"progress {now}/{total}");
        patcher.OnDownloadConfirm += (total, answer) =>
        {
            Console.WriteLine($"confirm {total}");
            answer(true);
        };
        patcher.StartCheck(url);
        while (exit == null)
        {
            Runtime.Step(0f);
            Thread.Sleep(1);
        }
        return exit.Value;
    }

    /// <summary>
    /// Runs a check in a child process, under <paramref name="tracer"/> when given (a command and its
    /// options, placed before the child's command line), and waits for it to end; the child is killed
    /// (SIGKILL) as soon as it prints a line that <paramref name="killAfter"/> accepts.
    /// </summary>
    public static Outcome Run(string root, string url, int maxTasks, Func<string, bool>? killAfter = null, params string[] tracer)
    {
        string[] child = ["dotnet", typeof(PatchProcess).Assembly.Location, "patch", root, url, maxTasks.ToString()];
        string[] command = [.. tracer, .. child];
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in command[1..]) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        bool killed = false;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
            if (killed || killAfter == null || !killAfter(line)) continue;
            process.Kill();
            killed = true;
        }
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("the patch process did not end; output: " + string.Join(" | ", lines));
        }
        return new Outcome(process.ExitCode, [.. lines], errors.Result);
    }

    public sealed record Outcome(int ExitCode, string[] Lines, string Errors)
    {
        public bool UpToDate => ExitCode == 0 && Lines.Contains("state UP_TO_DATE");

        public override string ToString() => $"exit {ExitCode}: {string.Join(" | ", Lines)} {Errors}";
    }
}
