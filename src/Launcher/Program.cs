using Engine;
using Engine.Desktop;

namespace Launcher;

/// <summary>
/// The desktop launcher: boots the engine on the real clock, opens the window and runs the start scene.
/// Options: --screen WxH, --frames N, --screenshot FILE.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Launcher [--screen WIDTHxHEIGHT] [--frames N] [--screenshot FILE.png]";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args, out var rest);
            if (rest.Count > 0) throw new ArgumentException($"Unknown argument \"{rest[0]}\".");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Runtime.Boot(new RuntimeOptions { Clock = new RealClock() });
        // Binds the framework's helpers to this main thread before any socket or loader thread exists.
        Framework.Utilities.Utility.Init();
        using var host = new DesktopHost(options with { Title = "Launcher" });
        StartScene.Build();
        host.Run();
        return 0;
    }
}
