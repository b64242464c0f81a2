namespace Launcher;

/// <summary>
/// The launcher's own options: --server URL (a resource server to run against), --serve DIR (a folder to
/// serve on loopback from inside the process, when no --server is given) and --clean (start from an empty
/// persistent data folder, as a fresh install).
/// </summary>
public sealed record LauncherOptions
{
    public string? ServerUrl { get; init; }

    public string? ServeFolder { get; init; }

    public bool Clean { get; init; }

    /// <summary>Reads the options it knows and returns the other arguments unchanged, in order.</summary>
    /// <exception cref="ArgumentException">An option lacks its value or the value is malformed.</exception>
    public static LauncherOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var options = new LauncherOptions();
        rest = [];
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--server":
                    string url = Value(args, ref i);
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"--server takes an http or https address, not \"{url}\".");
                    options = options with { ServerUrl = url };
                    break;
                case "--serve":
                    options = options with { ServeFolder = Value(args, ref i) };
                    break;
                case "--clean":
                    options = options with { Clean = true };
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count && args[i].Length > 0 ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value.");
}
