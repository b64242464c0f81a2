/*
 * Exercises the resource server over real loopback connections, both inside the test process and
 * as a command-line tool in a process of its own, and checks its option parser directly. Each test
 * gets a temporary folder with a small root to serve and a text file next to that root, which must
 * stay out of reach; Dispose deletes it all. Servers are started on port 0, so a test has to read
 * the chosen port back before it can connect.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ResourceServer;

namespace Framework.Tests.Patcher;

public sealed class ResourceServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("resource-server-").FullName;
    private readonly string _root;

    public ResourceServerTests()
    {
        // The root is a subfolder, so that one step up from it reaches secret.txt and a successful
        // escape would show that file's text.
        _root = Path.Combine(_folder, "root");
        Directory.CreateDirectory(Path.Combine(_root, "Android", "PatchCode"));
        File.WriteAllText(Path.Combine(_root, "Android", "manifest.json"), "{\"Version\":null}");
        // The bytes 0 and 255 would not survive handling as UTF-8 text, so an exact match shows
        // the file is sent as raw bytes.
        File.WriteAllBytes(Path.Combine(_root, "Android", "PatchCode", "Game.dll.bytes"), [1, 2, 3, 0, 255]);
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "outside the root");
    }

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public async Task Serves_files_by_path_ignoring_query_strings_and_logs_each_request()
    {
        var lines = new List<string>();
        // The server may call the logger from its own threads while the test reads the list, so
        // both sides take the same lock.
        await using var server = await LocalResourceServer.StartAsync(_root, 0, line => { lock (lines) lines.Add(line); });
        Assert.NotEqual(0, server.Port);
        Assert.Equal($"http://127.0.0.1:{server.Port}/", server.BaseAddress);

        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        Assert.Equal("{\"Version\":null}", await http.GetStringAsync("Android/manifest.json?v=7"));
        Assert.Equal([1, 2, 3, 0, 255], await http.GetByteArrayAsync("Android/PatchCode/Game.dll.bytes"));
        using var missing = await http.GetAsync("Android/none.ab");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // A line is written once its answer is out, which may be just after the client has it.
        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Count == 3; }, TimeSpan.FromSeconds(10)));
        lock (lines)
        {
            // The query string is ignored when the file is looked up but kept in the log line. The
            // requests are sent one at a time, which gives the expected order.
            Assert.Equal(
                ["GET /Android/manifest.json?v=7 -> 200", "GET /Android/PatchCode/Game.dll.bytes -> 200", "GET /Android/none.ab -> 404"],
                lines);
        }
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/Android/..%2f..%2fsecret.txt")]
    public async Task Paths_cannot_leave_the_root(string rawPath)
    {
        await using var server = await LocalResourceServer.StartAsync(_root, 0, _ => { });
        // A plain socket sends the path exactly as written; HttpClient would resolve the dot
        // segments in its Uri before sending, and the server would not see them.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        await using var stream = client.GetStream();
        // Connection: close makes the server end the stream after its answer; on a connection kept
        // open, ReadToEndAsync would go on waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        string reply = await new StreamReader(stream).ReadToEndAsync();

        Assert.DoesNotContain("outside the root", reply);
        // The first line of the reply is the status line. Any status but 200 will do, since the
        // refusal may take different forms.
        Assert.DoesNotContain(" 200 ", reply.Split('\n')[0]);
    }

    [Fact]
    public async Task Command_line_with_port_0_prints_the_chosen_port_and_serves_the_folder()
    {
        string tool = Path.Combine(AppContext.BaseDirectory, "ResourceServer.dll");
        var start = new ProcessStartInfo("dotnet", ["exec", tool, "--root", _root, "--port", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        try
        {
            int port = 0;
            // Reads up to the line that names the port. If the tool exits first, the output ends,
            // port stays 0 and the assertion below fails instead of waiting.
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("port ", StringComparison.Ordinal))
                {
                    port = int.Parse(line["port ".Length..]);
                    break;
                }
            }
            Assert.NotEqual(0, port);
            using var http = new HttpClient();
            Assert.Equal([1, 2, 3, 0, 255], await http.GetByteArrayAsync($"http://127.0.0.1:{port}/Android/PatchCode/Game.dll.bytes"));

            // SIGTERM asks the tool to shut down by itself, which is what the exit code 0 below
            // verifies; Process.Kill would end it by force. This needs a system with a kill
            // command.
            using var terminate = Process.Start("kill", ["-TERM", process.Id.ToString()]);
            await terminate.WaitForExitAsync();
            // A tool that ignores the signal makes the wait throw after 15 seconds.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await process.WaitForExitAsync(patience.Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live process when something above failed; it must be gone before
            // Dispose deletes the folder it serves.
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData(new string[0], "--root is required")]
    [InlineData(new[] { "--root" }, "--root needs a value")]
    [InlineData(new[] { "--root", "ROOT", "--port", "70000" }, "bad port: 70000")]
    [InlineData(new[] { "--root", "ROOT", "--port", "x" }, "bad port: x")]
    [InlineData(new[] { "--root", "ROOT", "--verbose", "1" }, "unknown option: --verbose")]
    [InlineData(new[] { "--root", "MISSING" }, "no such folder: MISSING")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string expected)
    {
        string missing = Path.Combine(_folder, "missing");
        // Attribute arguments are constants, so ROOT and MISSING stand for paths known only at run
        // time. Replace is case-sensitive and leaves the option --root alone.
        string[] resolved = args.Select(a => a.Replace("ROOT", _root).Replace("MISSING", missing)).ToArray();

        Assert.False(Program.TryParse(resolved, out _, out _, out string error));
        Assert.Equal(expected.Replace("MISSING", missing), error);
    }

    [Fact]
    public void A_good_command_line_gives_root_and_port()
    {
        // The port comes first here, so the options must be accepted in either order.
        Assert.True(Program.TryParse(["--port", "8123", "--root", _root], out string root, out int port, out _));
        Assert.Equal((_root, 8123), (root, port));
    }
}
