using Framework.ResourceMananger;

namespace BundleBuilder;

/// <summary>What one build reads and writes (the command line, see README.md).</summary>
public sealed record BuildOptions
{
    /// <summary>The content root: it holds "Assets/PatchResources/…".</summary>
    public required string Content { get; init; }

    /// <summary>The shipped streaming-assets folder to lay out.</summary>
    public required string Out { get; init; }

    public string Platform { get; init; } = "Android";

    public ResourceConfig.EncryptType Model { get; init; } = ResourceConfig.EncryptType.None;

    public string Version { get; init; } = "1.0.0";

    /// <summary>Game modules (.dll with their .pdb beside) placed under PatchCode/.</summary>
    public List<string> Code { get; init; } = [];

    /// <summary>Where the app's resources go (ResourceConfig and remote_config); none when null.</summary>
    public string? Resources { get; init; }

    /// <summary>The server folder to lay out a patch in; none when null.</summary>
    public string? Server { get; init; }

    /// <summary>The server folder's address, for the manifest and the remote configuration.</summary>
    public string ServerUrl { get; init; } = "http://127.0.0.1/";

    public string ResourceType { get; init; } = "res";

    public string MinVersion { get; init; } = "0.0.0";

    public static BuildOptions Parse(string[] args)
    {
        string? content = null, output = null;
        var options = new BuildOptions { Content = "", Out = "" };
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--content": content = Value(); break;
                case "--out": output = Value(); break;
                case "--platform": options = options with { Platform = Value() }; break;
                case "--model":
                    var model = Value();
                    options = options with { Model = Enum.TryParse<ResourceConfig.EncryptType>(model, true, out var m) && Enum.IsDefined(m) ? m : throw new ArgumentException($"Unknown storage model \"{model}\" (None, Offset or Stream).") };
                    break;
                case "--version": options = options with { Version = CheckVersion(Value()) }; break;
                case "--code": options.Code.Add(Value()); break;
                case "--resources": options = options with { Resources = Value() }; break;
                case "--server": options = options with { Server = Value() }; break;
                case "--server-url": options = options with { ServerUrl = Value() }; break;
                case "--resource-type": options = options with { ResourceType = Value() }; break;
                case "--min-version": options = options with { MinVersion = CheckVersion(Value()) }; break;
                default: throw new ArgumentException($"Unknown argument \"{args[i]}\".");
            }
        }
        return options with
        {
            Content = content ?? throw new ArgumentException("--content is required."),
            Out = output ?? throw new ArgumentException("--out is required."),
        };
    }

    private static string CheckVersion(string text)
    {
        try
        {
            if (text.ToBundleVersion() != null) return text;
        }
        catch (FormatException)
        {
        }
        throw new ArgumentException($"\"{text}\" is not a version main.sub.revised.");
    }
}
