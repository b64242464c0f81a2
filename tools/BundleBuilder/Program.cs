namespace BundleBuilder;

/// <summary>The bundle build tool's command line (README.md): progress on the console, errors on the error stream, exit 1 on failure, 2 on bad arguments.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        BuildOptions options;
        try
        {
            options = BuildOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: BundleBuilder --content DIR --out DIR [--platform NAME] [--model None|Offset|Stream] [--version X.Y.Z] " +
                "[--code FILE.dll]... [--resources DIR] [--server DIR] [--server-url URL] [--resource-type NAME] [--min-version X.Y.Z]");
            return 2;
        }
        try
        {
            new Build(options, Console.Out).Run();
            return 0;
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
