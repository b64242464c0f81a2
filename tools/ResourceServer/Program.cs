using System.Runtime.InteropServices;

namespace ResourceServer;

/// <summary>
/// dotnet run --project tools/ResourceServer -- --root DIR [--port N]
/// Serves DIR on http://127.0.0.1:N/ until interrupted; port 0 (the default) picks a free one.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (!TryParse(args, out string root, out int port, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("usage: ResourceServer --root DIR [--port N]");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        await using var server = await LocalResourceServer.StartAsync(root, port);
        Console.WriteLine($"Serving {server.Root} at {server.BaseAddress}");
        Console.WriteLine($"port {server.Port}");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }

    public static bool TryParse(string[] args, out string root, out int port, out string error)
    {
        root = "";
        port = 0;
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }
            string value = args[++i];
            switch (name)
            {
                case "--root":
                    root = value;
                    break;
                case "--port" when int.TryParse(value, out port) && port is >= 0 and <= 65535:
                    break;
                case "--port":
                    error = $"bad port: {value}";
                    return false;
                default:
                    error = $"unknown option: {name}";
                    return false;
            }
        }
        if (root.Length == 0)
        {
            error = "--root is required";
            return false;
        }
        if (!Directory.Exists(root))
        {
            error = $"no such folder: {root}";
            return false;
        }
        return true;
    }
}
