using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Framework.ResourceMananger;
using ResourceUtility = Framework.ResourceMananger.Utility;

namespace BundleBuilder;

/// <summary>
/// One build: every folder under the resource folder becomes a bundle (named by the bundle-name rule), the
/// bundles are stored by the chosen model, the manifest lists them with their digests and dependencies,
/// the game modules go under PatchCode/, and a server patch folder is laid out when asked. Everything is
/// built in memory first and written only once the whole build has succeeded, so bad content leaves the
/// output as it was. Unchanged content gives byte-identical files, which are then left untouched.
/// </summary>
public sealed class Build
{
    private static readonly HashSet<string> Images = [".png", ".jpg", ".jpeg", ".bmp", ".tga", ".gif"];
    private readonly BuildOptions options;
    private readonly TextWriter progress;
    private readonly ResourceConfig _config;
    private readonly string _root;
    // What the build writes, by full path, in the order it is written (the manifests after the bundles they list).
    private readonly Dictionary<string, byte[]> _files = [];
    private readonly List<string> _folders = [];

    public Build(BuildOptions options, TextWriter progress)
    {
        // Paths on the command line are taken from where the tool was started; the build itself runs in the content root.
        this.options = options with
        {
            Out = Path.GetFullPath(options.Out),
            Code = options.Code.Select(Path.GetFullPath).ToList(),
            Resources = options.Resources == null ? null : Path.GetFullPath(options.Resources),
            Server = options.Server == null ? null : Path.GetFullPath(options.Server),
        };
        this.progress = progress;
        _config = new() { EncryptModel = options.Model, SecurityClass = options.Model == ResourceConfig.EncryptType.Stream ? typeof(XorTestCipher).FullName! : "" };
        _root = Path.GetFullPath(options.Content);
    }

    /// <summary>Runs the build; the manifest it wrote.</summary>
    /// <exception cref="BuildException">The content or the options are wrong; nothing was written.</exception>
    public BundleManifest Run()
    {
        Runtime.Boot(new RuntimeOptions { DataPath = Path.Combine(_root, "Assets") });
        ResourceStore.Register(nameof(ResourceConfig), _config);
        var previous = Environment.CurrentDirectory;
        // The bundle-name rule looks at folders by project path, relative to the content root.
        Environment.CurrentDirectory = _root;
        try
        {
            var manifest = new BundleManifest { Version = options.Version.ToBundleVersion(), RemoteUrl = ServerPatchUrl };
            string platformFolder = Path.Combine(options.Out, options.Platform);
            _folders.Add(platformFolder);
            var bundles = Folders();
            // Content names assets by project path in any case; each belongs to the bundle of its folder.
            var assetBundles = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (bundleName, files) in bundles)
                foreach (var file in files) assetBundles[file.ToLowerInvariant()] = bundleName;
            int done = 0;
            foreach (var (bundleName, files) in bundles)
            {
                manifest.Bundles.Add(WriteBundle(bundleName, files, platformFolder, assetBundles));
                progress.WriteLine($"[{++done}/{bundles.Count}] {bundleName}: {files.Count} files");
            }
            foreach (var code in options.Code) AddCode(code, platformFolder, manifest);
            Stage(Path.Combine(platformFolder, _config.BundleManifestName), Encoding.UTF8.GetBytes(manifest.ToJson()));
            Stage(Path.Combine(options.Out, options.Platform + "_version.json"), Encoding.UTF8.GetBytes(new JsonObject { ["version"] = options.Version }.ToJsonString()));
            if (options.Resources != null) WriteResources(options.Resources);
            if (options.Server != null) WriteServer(options.Server, platformFolder, manifest);
            foreach (var folder in _folders) Directory.CreateDirectory(folder);
            foreach (var (path, bytes) in _files) WriteIfChanged(path, bytes);
            progress.WriteLine($"done: {manifest.Bundles.Count} bundles, {manifest.CodeRes.Count} code files, version {options.Version}, model {options.Model}");
            return manifest;
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    /// <summary>The patch root on the server: the version base and "assets/0.0.0/StreamingAssets/".</summary>
    private string ServerPatchUrl => options.ServerUrl.TrimEnd('/') + "/" + options.ResourceType + "/" + options.Platform + "/assets/0.0.0/StreamingAssets/";

    /// <summary>The bundles and their files, by bundle name (ordinal order).</summary>
    private SortedDictionary<string, List<string>> Folders()
    {
        var resources = Path.Combine(_root, _config.ResourcePath);
        if (!Directory.Exists(resources)) throw new BuildException($"The content folder has no \"{_config.ResourcePath}\": {resources}");
        var bundles = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var folder in Directory.GetDirectories(resources, "*", SearchOption.AllDirectories).Prepend(resources).Order(StringComparer.Ordinal))
        {
            var project = ProjectPath(folder);
            if (IsIgnored(project)) continue;
            var files = Directory.GetFiles(folder).Select(ProjectPath)
                .Where(f => !f.EndsWith(".meta", StringComparison.Ordinal) && !_config.IgnoreFileExtension.Contains(Path.GetExtension(f)))
                .Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0) continue;
            var name = ResourceUtility.Path2BundleName(project).ToLowerInvariant();
            if (!bundles.TryAdd(name, files)) bundles[name].AddRange(files);
        }
        return bundles;
    }

    private bool IsIgnored(string project) =>
        _config.IgnoreFolders.Exists(ignored => project.Split('/').Contains(ignored) || project.StartsWith(ignored.TrimEnd('/') + "/", StringComparison.Ordinal) || project == ignored);

    private string ProjectPath(string full) => Path.GetRelativePath(_root, full).Replace('\\', '/');

    private BundleInfo WriteBundle(string bundleName, List<string> files, string platformFolder, Dictionary<string, string> assetBundles)
    {
        var writer = new BundleWriter(bundleName);
        var dependences = new SortedSet<string>(StringComparer.Ordinal);
        var info = new BundleInfo { BundleName = bundleName };
        foreach (var file in files)
        {
            string path = file.ToLowerInvariant();
            info.Assets.Add(path);
            try
            {
                AddAsset(writer, file, path, bundleName, dependences, assetBundles);
            }
            catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or ArgumentException)
            {
                throw new BuildException($"{file}: {e.Message}");
            }
        }
        writer.Dependencies.AddRange(dependences);
        info.Dependences.AddRange(dependences);
        var plain = writer.ToArray();
        var stored = options.Model switch
        {
            ResourceConfig.EncryptType.Offset => [.. Prefix(bundleName), .. plain],
            ResourceConfig.EncryptType.Stream => XorTestCipher.Apply((byte[])plain.Clone()),
            _ => plain,
        };
        Stage(Path.Combine(platformFolder, bundleName), stored);
        info.MD5 = Digest(plain);
        info.hash128 = info.MD5;
        info.BundleMD5 = Digest(stored);
        info.Size = stored.Length;
        return info;
    }

    private static void AddAsset(BundleWriter writer, string file, string path, string bundleName, SortedSet<string> dependences, Dictionary<string, string> assetBundles)
    {
        var bytes = File.ReadAllBytes(file);
        string extension = Path.GetExtension(file).ToLowerInvariant();
        if (Images.Contains(extension))
        {
            var texture = Texture.Decode(bytes);
            writer.Add(path, AssetKind.Texture, typeof(Texture).FullName!, bytes);
            writer.AddObject(path, new Sprite(texture), new OneReference(texture, new AssetRef(bundleName, path, typeof(Texture).FullName!)));
            return;
        }
        switch (extension)
        {
            case ".wav":
                AudioClip.FromWav(bytes);
                writer.Add(path, AssetKind.AudioClip, typeof(AudioClip).FullName!, bytes);
                break;
            case ".ttf" or ".otf":
                writer.Add(path, AssetKind.Font, typeof(Font).FullName!, bytes);
                break;
            case ".prefab":
                var template = References(bytes, bundleName, dependences, assetBundles);
                if (SceneTree.Parse(template).Objects.Count != 1) throw new InvalidDataException("an object template holds exactly one object.");
                writer.Add(path, AssetKind.Template, typeof(SceneObject).FullName!, Encoding.UTF8.GetBytes(template));
                break;
            case ".scene":
                var scene = References(bytes, bundleName, dependences, assetBundles);
                SceneTree.Parse(scene);
                writer.Add(path, AssetKind.Scene, typeof(SceneAsset).FullName!, Encoding.UTF8.GetBytes(scene));
                break;
            case ".mat":
                writer.Add(path, AssetKind.Object, typeof(Material).FullName!, Encoding.UTF8.GetBytes(References(bytes, bundleName, dependences, assetBundles)));
                break;
            case ".shader" or ".compute":
                var source = new JsonObject { ["Source"] = Encoding.UTF8.GetString(bytes) }.ToJsonString();
                writer.Add(path, AssetKind.Object, (extension == ".shader" ? typeof(Shader) : typeof(ComputeShader)).FullName!, Encoding.UTF8.GetBytes(source));
                break;
            default:
                writer.Add(path, AssetKind.Text, typeof(TextResource).FullName!, bytes);
                break;
        }
    }

    /// <summary>
    /// Content names assets by project path (<c>{"asset": "Assets/PatchResources/ui/icon.png", "type": "Engine.Sprite"}</c>);
    /// the stored form names the bundle and the lower-cased path, and a bundle referred to becomes a dependency.
    /// </summary>
    private static string References(byte[] json, string bundleName, SortedSet<string> dependences, Dictionary<string, string> assetBundles)
    {
        var root = JsonNode.Parse(json) ?? throw new InvalidDataException("the file holds null.");
        Visit(root);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = false });

        void Visit(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject obj:
                    if (obj["asset"] is JsonValue value && value.TryGetValue(out string? target))
                    {
                        var key = target.Replace('\\', '/').ToLowerInvariant();
                        if (!assetBundles.TryGetValue(key, out var bundle))
                            throw new InvalidDataException($"it refers to \"{target}\", which is no asset of the content.");
                        obj["asset"] = key;
                        obj["bundle"] = bundle;
                        if (bundle != bundleName) dependences.Add(bundle);
                        return;
                    }
                    foreach (var (_, child) in obj.ToList()) Visit(child);
                    break;
                case JsonArray array:
                    foreach (var child in array) Visit(child);
                    break;
            }
        }
    }

    private void AddCode(string dll, string platformFolder, BundleManifest manifest)
    {
        var pdb = Path.ChangeExtension(dll, ".pdb");
        if (!File.Exists(dll)) throw new BuildException($"Code file {dll} is missing.");
        if (!File.Exists(pdb)) throw new BuildException($"Code file {dll} has no symbol file {pdb} beside it.");
        var codeFolder = Path.Combine(platformFolder, ResourceConfig.PatchCodeFolder);
        foreach (var file in new[] { dll, pdb })
        {
            var bytes = File.ReadAllBytes(file);
            if (options.Model == ResourceConfig.EncryptType.Stream) XorTestCipher.Apply(bytes);
            Stage(Path.Combine(codeFolder, Path.GetFileName(file)), bytes);
            manifest.CodeRes.Add(new CodeResInfo { DllName = Path.GetFileName(file), MD5 = Digest(bytes), Size = bytes.Length });
        }
        manifest.CodeLoadDict[Path.GetFileNameWithoutExtension(dll)] = (Path.GetFileName(dll), Path.GetFileName(pdb));
        progress.WriteLine($"code: {Path.GetFileName(dll)}, {Path.GetFileName(pdb)}");
    }

    private void WriteResources(string folder)
    {
        _folders.Add(folder);
        var settings = new JsonObject
        {
            [nameof(ResourceConfig.EncryptModel)] = options.Model.ToString(),
            [nameof(ResourceConfig.SecurityClass)] = _config.SecurityClass,
        };
        Stage(Path.Combine(folder, nameof(ResourceConfig) + ".json"), Encoding.UTF8.GetBytes(settings.ToJsonString()));
        var remote = new JsonObject
        {
            ["auto_update"] = "true",
            ["resource_ip"] = options.ServerUrl,
            ["resource_type"] = options.ResourceType,
            ["platform"] = options.Platform,
        };
        Stage(Path.Combine(folder, "remote_config.json"), Encoding.UTF8.GetBytes(remote.ToJsonString()));
    }

    /// <summary>
    /// The server side of a version: the server and update information under the version base, and the
    /// bundles, code files and the versioned manifest under the patch root.
    /// </summary>
    private void WriteServer(string server, string platformFolder, BundleManifest manifest)
    {
        var versionBase = Path.Combine(server, options.ResourceType, options.Platform);
        Stage(Path.Combine(versionBase, "extrainfo.json"), Encoding.UTF8.GetBytes(new JsonObject { ["server_state"] = 1 }.ToJsonString()));
        Stage(Path.Combine(versionBase, "updateinfo.json"), Encoding.UTF8.GetBytes(
            new JsonObject { ["min_version"] = options.MinVersion, ["patch_version"] = options.Version }.ToJsonString()));
        var patch = Path.Combine(versionBase, "assets", "0.0.0", "StreamingAssets", options.Platform);
        _folders.Add(Path.Combine(patch, ResourceConfig.PatchCodeFolder));
        foreach (var bundle in manifest.Bundles) Stage(Path.Combine(patch, bundle.BundleName), _files[Path.Combine(platformFolder, bundle.BundleName)]);
        foreach (var code in manifest.CodeRes)
            Stage(Path.Combine(patch, ResourceConfig.PatchCodeFolder, code.DllName), _files[Path.Combine(platformFolder, ResourceConfig.PatchCodeFolder, code.DllName)]);
        var json = Encoding.UTF8.GetBytes(manifest.ToJson());
        string stem = Path.GetFileNameWithoutExtension(_config.BundleManifestName);
        Stage(Path.Combine(patch, stem + "_" + options.Version.Replace('.', '_') + Path.GetExtension(_config.BundleManifestName)), json);
        Stage(Path.Combine(patch, _config.BundleManifestName), json);
        progress.WriteLine($"server: {patch}");
    }

    /// <summary>The bytes ahead of an Offset-model bundle: as many as the name asks for, derived from the name alone.</summary>
    private static byte[] Prefix(string bundleName)
    {
        var seed = MD5.HashData(Encoding.UTF8.GetBytes(bundleName));
        var prefix = new byte[ResourceUtility.CalcOffset(bundleName)];
        for (int i = 0; i < prefix.Length; i++) prefix[i] = seed[i % seed.Length];
        return prefix;
    }

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Keeps a file to write once the whole build has succeeded.</summary>
    private void Stage(string path, byte[] bytes) => _files[path] = bytes;

    /// <summary>Writes through a temporary file and a rename, and not at all when the file already holds these bytes.</summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Names the one texture a sprite of an image refers to.</summary>
    private sealed class OneReference(EngineObject asset, AssetRef reference) : IAssetResolver
    {
        public EngineObject? Resolve(AssetRef wanted, Type type) => null;
        public AssetRef? ReferenceOf(EngineObject candidate) => ReferenceEquals(candidate, asset) ? reference : null;
    }
}

/// <summary>A build that cannot go on: the message says what is wrong and where.</summary>
public sealed class BuildException(string message) : Exception(message);
