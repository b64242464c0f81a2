/*
 * Checks the asset bundle format from writing to unloading. UiBundle writes one bundle with every
 * kind of asset and references between them, and most tests open it from a file, a file at an
 * offset or a stream, directly or as a request that a frame step completes. They then follow
 * references, load scenes by path, and check what unloading keeps or destroys. The rest damage the
 * bytes and expect a null bundle with one logged error, or at least no exception. Open bundles are
 * held process-wide and one bundle cannot be open twice, so a test has to unload it before opening
 * it again.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Engine.Tests.Bundles;

using Scenes = Engine.Scenes;

/// <summary>A component of stored templates and scenes that holds assets.</summary>
public sealed class Look : Component
{
    public Sprite? Icon;
    public Material? Surface;
}

public sealed class AssetBundleTests : EngineTest
{
    /// <summary>A 2x1 RGBA PNG.</summary>
    internal static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    /// <summary>
    /// Two assets, a texture and a sprite, are stored under this one path, so a lookup needs the
    /// type as well to tell them apart.
    /// </summary>
    private const string IconPath = "assets/patchresources/ui/icon.png";
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-").FullName;

    public override void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    private static AssetRef Ref(string bundle, string path, Type type) => new(bundle, path, type.FullName!);

    /// <summary>
    /// Builds the JSON of a tree with one object, "hero", that has one component. With the doubled
    /// dollar sign, single braces are literal text and double braces are the holes.
    /// </summary>
    private static string Tree(string type, string fields) => $$"""
        { "objects": [ { "name": "hero", "components": [ { "type": "{{type}}", "fields": {{fields}} } ] } ] }
        """;

    /// <summary>A bundle of every kind; the template, scene, sprite and material refer to its other assets.</summary>
    internal static byte[] UiBundle(string name = "ui.ab")
    {
        var writer = new BundleWriter(name);
        // Writing an object that points at another asset needs that asset's reference, so each
        // asset is entered here before the object that uses it is added.
        var refs = new StoredRefs();
        // The texture is added before the sprite of the same path, because a load by the base type
        // is expected to give the path's first asset.
        writer.Add(IconPath, AssetKind.Texture, typeof(Texture).FullName!, Png);
        // This object serves as an identity for the reference table. Its 8 zero bytes (2 x 1
        // pixels x 4) are not stored; the PNG added above is the payload.
        var texture = new Texture(2, 1, new byte[8]);
        refs.Add(texture, Ref(name, IconPath, typeof(Texture)));
        writer.AddObject(IconPath, new Sprite(texture), refs);
        var shader = new Shader { Source = "void main() {}" };
        refs.Add(shader, Ref(name, "assets/patchresources/ui/basic.shader", typeof(Shader)));
        writer.AddObject("assets/patchresources/ui/basic.shader", shader, refs);
        writer.AddObject("assets/patchresources/ui/panel.mat", new Material { Shader = shader, MainTexture = texture, Floats = { ["glow"] = 0.5f } }, refs);
        writer.Add("assets/patchresources/ui/beep.wav", AssetKind.AudioClip, typeof(AudioClip).FullName!, Wav([1, 2, 3, 4]));
        writer.Add("assets/patchresources/ui/face.ttf", AssetKind.Font, typeof(Font).FullName!, [0, 1, 0, 0]);
        // The path is in mixed case here and in lower case when loaded, so the lookup must ignore
        // case. The run of 500 equal characters gives the writer something to compress.
        writer.Add("Assets/PatchResources/UI/Notes.txt", AssetKind.Text, typeof(TextResource).FullName!, Encoding.UTF8.GetBytes(new string('x', 500)));
        // The component's fields are written by hand in the stored reference form of bundle, asset
        // path and type name. The template and the scene below share this text, so both must
        // resolve to the same sprite and material.
        string look = "{ \"Icon\": " + AssetJson(name, IconPath, typeof(Sprite)) +
            ", \"Surface\": " + AssetJson(name, "assets/patchresources/ui/panel.mat", typeof(Material)) + " }";
        writer.Add("assets/patchresources/ui/hero.prefab", AssetKind.Template, typeof(SceneObject).FullName!, Encoding.UTF8.GetBytes(Tree(typeof(Look).FullName!, look)));
        writer.Add("assets/patchresources/ui/main.scene", AssetKind.Scene, typeof(SceneAsset).FullName!, Encoding.UTF8.GetBytes(Tree(typeof(Look).FullName!, look)));
        return writer.ToArray();
    }

    private static string AssetJson(string bundle, string path, Type type) =>
        $"{{ \"bundle\": \"{bundle}\", \"asset\": \"{path}\", \"type\": \"{type.FullName}\" }}";

    internal static byte[] Wav(byte[] samples)
    {
        // Builds a plain 44-byte header followed by the samples. The format is 8-bit mono PCM at
        // 8000 Hz, so one byte is one frame and four bytes load as 4 samples. The RIFF size is 36
        // plus the samples, the file length less its first 8 bytes.
        var wav = new byte[44 + samples.Length];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + samples.Length);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 8);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples.Length);
        samples.CopyTo(wav, 44);
        return wav;
    }

    /// <summary>Names the assets a writer refers to before any bundle is open.</summary>
    internal sealed class StoredRefs : IAssetResolver
    {
        /// <summary>
        /// Assets are matched by identity, so two objects with equal contents keep separate
        /// references.
        /// </summary>
        private readonly Dictionary<EngineObject, AssetRef> _refs = new(ReferenceEqualityComparer.Instance);
        public void Add(EngineObject asset, AssetRef reference) => _refs[asset] = reference;
        /// <summary>
        /// Writing asks only for references of assets, so there is nothing to resolve here.
        /// </summary>
        public EngineObject? Resolve(AssetRef reference, Type type) => null;
        public AssetRef? ReferenceOf(EngineObject asset) => _refs.TryGetValue(asset, out var r) ? r : null;
    }

    /// <summary>
    /// The prefix puts that many zero bytes ahead of the bundle, for tests that open it at an
    /// offset.
    /// </summary>
    private string Write(byte[] bytes, string name = "ui.ab", int prefix = 0)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, [.. new byte[prefix], .. bytes]);
        return path;
    }

    [Fact]
    public void Every_kind_loads_with_its_data_and_its_references_to_the_same_bundle()
    {
        var bundle = AssetBundle.LoadFromFile(Write(UiBundle()))!;

        // The mixed-case path finds the asset stored in lower case, and the asset's name is the
        // file name without its extension.
        var texture = bundle.LoadAsset<Texture>("Assets/PatchResources/UI/Icon.png")!;
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal("icon", texture.Name);
        var sprite = bundle.LoadAsset<Sprite>(IconPath)!;
        // Following the sprite's reference gives the very object that the direct load returned,
        // not a second decoded copy.
        Assert.Same(texture, sprite.Texture);
        var material = bundle.LoadAsset<Material>("assets/patchresources/ui/panel.mat")!;
        Assert.Same(bundle.LoadAsset<Shader>("assets/patchresources/ui/basic.shader"), material.Shader);
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(0.5f, material.Floats["glow"]);
        Assert.Equal(4, bundle.LoadAsset<AudioClip>("assets/patchresources/ui/beep.wav")!.Samples);
        Assert.Equal([0, 1, 0, 0], bundle.LoadAsset<Font>("assets/patchresources/ui/face.ttf")!.Ttf);
        Assert.Equal(500, bundle.LoadAsset<TextResource>("assets/patchresources/ui/notes.txt")!.Text.Length);
        var hero = bundle.LoadAsset<SceneObject>("assets/patchresources/ui/hero.prefab")!;
        Assert.True(hero.IsTemplate);
        Assert.Same(sprite, hero.GetComponent<Look>()!.Icon);
        Assert.Same(material, hero.GetComponent<Look>()!.Surface);

        Assert.Same(sprite, bundle.LoadAsset<Sprite>(IconPath)); // one object per asset
        Assert.Same(texture, bundle.LoadAsset(IconPath, typeof(EngineObject))); // the path's first asset
        Assert.Null(bundle.LoadAsset<Material>(IconPath)); // wrong type
        Assert.Null(bundle.LoadAsset<Texture>("assets/none.png"));
        Assert.Equal(["assets/patchresources/ui/main.scene"], bundle.GetAllScenePaths());
        // The resolver also works backwards, from a loaded object to the bundle, path and type
        // that name it, which is what storing a reference to it needs.
        Assert.Equal(new AssetRef("ui.ab", IconPath, "Engine.Sprite"), AssetBundle.Resolver.ReferenceOf(sprite));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_compressible_payload_is_stored_smaller()
    {
        var writer = new BundleWriter("t.ab");
        // 100,000 zero bytes must shrink so far that the whole file, table included, stays under
        // 2,000 bytes, and must come back at full length.
        writer.Add("a.txt", AssetKind.Text, typeof(TextResource).FullName!, new byte[100_000]);
        var bytes = writer.ToArray();
        Assert.True(bytes.Length < 2_000, $"{bytes.Length} bytes");
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(bytes))!;
        Assert.Equal(100_000, bundle.LoadAsset<TextResource>("a.txt")!.Bytes.Length);
    }

    /// <summary>
    /// A timestamp or an unstable order of entries in the writer would break this.
    /// </summary>
    [Fact]
    public void The_same_content_gives_the_same_bytes() => Assert.Equal(UiBundle(), UiBundle());

    public static TheoryData<string> Models => new() { "file", "offset", "stream" };

    private AssetBundle? Open(string model, byte[] bytes, bool async)
    {
        const int prefix = 77;
        switch (model)
        {
            case "file":
                var path = Write(bytes);
                return async ? Finish(AssetBundle.LoadFromFileAsync(path)) : AssetBundle.LoadFromFile(path);
            case "offset":
                // The same constant is used for writing and for opening, because the offset must
                // land exactly on the bundle's first byte.
                var shifted = Write(bytes, prefix: prefix);
                return async ? Finish(AssetBundle.LoadFromFileAsync(shifted, prefix)) : AssetBundle.LoadFromFile(shifted, prefix);
            default:
                var stream = new MemoryStream(bytes);
                return async ? Finish(AssetBundle.LoadFromStreamAsync(stream)) : AssetBundle.LoadFromStream(stream);
        }
    }

    private static AssetBundle? Finish(AssetBundleCreateRequest request)
    {
        // A request must still be pending when returned, even if its data is at hand, and be done
        // after one frame step.
        Assert.False(request.IsDone);
        Runtime.Step(0.01f);
        Assert.True(request.IsDone);
        return request.AssetBundle;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_model_opens_synchronously_and_as_a_request_done_at_the_frame_boundary(string model)
    {
        foreach (bool async in new[] { false, true })
        {
            var bundle = Open(model, UiBundle(), async)!;
            Assert.NotNull(bundle.LoadAsset<Sprite>(IconPath));
            // Without this the second pass would be refused, as the same bundle would still be
            // open.
            bundle.Unload(true);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Reading_a_result_completes_a_request_at_once_and_asset_requests_give_the_same_asset()
    {
        var request = AssetBundle.LoadFromFileAsync(Write(UiBundle()));
        // No frame is stepped here: reading the result has to finish the pending request by
        // itself.
        var bundle = request.AssetBundle!;
        Assert.True(request.IsDone);

        var load = bundle.LoadAssetAsync<Sprite>(IconPath);
        var missing = bundle.LoadAssetAsync<Sprite>("assets/none.png");
        bool completed = false;
        load.Completed += _ => completed = true;
        // Subscribing must not run the callback; it comes with the next frame step.
        Assert.False(completed);
        Runtime.Step(0.01f);
        Assert.True(completed);
        Assert.Same(bundle.LoadAsset<Sprite>(IconPath), load.Asset);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void A_bundle_is_open_once_and_unloading_keeps_or_destroys_its_objects()
    {
        var path = Write(UiBundle());
        var bundle = AssetBundle.LoadFromFile(path)!;
        // The open bundle came from a path and this attempt comes from a stream, so the clash has
        // to be recognised even though the two were opened in different ways.
        Assert.Null(AssetBundle.LoadFromStream(File.OpenRead(path))); // the same bundle again: a leak made visible
        Assert.Contains("already loaded", Assert.Single(Errors));

        var kept = bundle.LoadAsset<Sprite>(IconPath)!;
        bundle.Unload(false);
        // An unloaded bundle compares equal to null through the engine's own operator although the
        // variable still holds a reference, so Assert.Null would fail here.
        Assert.True(bundle == null);
        Assert.False(kept.IsDestroyed);

        var again = AssetBundle.LoadFromFile(path)!;
        var sprite = again.LoadAsset<Sprite>(IconPath)!;
        var hero = again.LoadAsset<SceneObject>("assets/patchresources/ui/hero.prefab")!;
        // The sprite kept from the first opening is no longer tied to the bundle, so reopening
        // creates a new one.
        Assert.NotSame(kept, sprite);
        again.Unload(true);
        // The texture was never loaded by this test itself. It came in through the sprite's
        // reference and must be destroyed with the rest.
        Assert.True(sprite.IsDestroyed && sprite.Texture!.IsDestroyed && hero.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scenes_of_an_open_bundle_load_by_path_and_unload_with_that_path(bool async)
    {
        var unloaded = new List<string>();
        Scenes.SceneUnloaded += s => unloaded.Add(s.Path);
        var bundle = AssetBundle.LoadFromFile(Write(UiBundle()))!;
        var path = bundle.GetAllScenePaths()[0];

        Scene scene;
        if (async)
        {
            // Two frames are stepped before the scene is read from the operation, whereas the
            // direct load returns it at once.
            var op = Scenes.LoadAsync(path, SceneLoadMode.Additive)!;
            Runtime.Step(0.01f);
            Runtime.Step(0.01f);
            scene = op.Scene;
        }
        else scene = Scenes.Load(path, SceneLoadMode.Additive);

        Assert.Equal((path, "main"), (scene.Path, scene.Name));
        var look = scene.GetRootObjects()[0].GetComponent<Look>()!;
        Assert.Same(bundle.LoadAsset<Sprite>(IconPath), look.Icon);

        Scenes.Load(path); // Single: the first copy goes
        Assert.Equal([Scenes.Loaded[0].Path], new[] { path });
        Assert.Contains(path, unloaded);
        Assert.Empty(Errors);
    }

    /// <summary>Damage at a named place of the file.</summary>
    public static TheoryData<string> Damages => new() { "wrong magic", "truncated", "table past the end", "data past the end", "entry past the data", "empty" };

    private static byte[] Damage(byte[] bundle, string damage)
    {
        var bytes = (byte[])bundle.Clone();
        // The offsets used here follow the 20-byte header: the magic at the start, the table
        // length as 4 bytes at 8, the data length as 8 bytes at 12, and then the table itself.
        uint table = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        switch (damage)
        {
            case "wrong magic": bytes[0] = (byte)'X'; return bytes;
            case "truncated": return bytes[..^1];
            // A table as long as the whole file would end 20 bytes past it, since the header comes
            // first.
            case "table past the end": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)bytes.Length); return bytes;
            // With the largest 64-bit value, a bounds check that adds another length to it could
            // wrap round and pass.
            case "data past the end": BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(12), ulong.MaxValue); return bytes;
            // The offset 1 << 40 has 32 zero low bits, so a reader that narrowed it to 32 bits
            // would see a harmless 0.
            case "entry past the data":
                // The last 16 bytes of the table are the last entry's offset and lengths.
                BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(20 + (int)table - 16), 1UL << 40);
                return bytes;
            default: return [];
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bundle_is_refused_with_one_error_and_changes_nothing(string damage)
    {
        // This bundle has another name and stays open throughout, so the final check shows that a
        // refusal leaves the list of open bundles as it was.
        var good = AssetBundle.LoadFromStream(new MemoryStream(UiBundle("other.ab")))!;
        foreach (var model in new[] { "file", "offset", "stream" })
        {
            Assert.Null(Open(model, Damage(UiBundle(), damage), async: false));
            Assert.Single(Errors);
            // The log is emptied after each model so that the next one is held to exactly one
            // error of its own.
            LogCapture.Clear();
        }
        Assert.Equal([good], AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_cut_at_any_byte_is_refused_and_never_throws()
    {
        var bytes = UiBundle();
        // The loop stops one short of the full length, since the complete bundle would open.
        // Length 0 covers an empty stream.
        for (int length = 0; length < bytes.Length; length++)
        {
            Assert.Null(AssetBundle.LoadFromStream(new MemoryStream(bytes, 0, length)));
            Assert.Single(Errors);
            LogCapture.Clear();
        }
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Flipped_bytes_give_a_refusal_or_a_logged_null_but_never_an_exception()
    {
        var bytes = UiBundle();
        // The fixed seed gives the same 300 damaged copies on each run, so a failure can be
        // repeated.
        var random = new Random(7);
        for (int round = 0; round < 300; round++)
        {
            var damaged = (byte[])bytes.Clone();
            // Flips a single bit at a random position.
            damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            var bundle = AssetBundle.LoadFromStream(new MemoryStream(damaged));
            if (bundle == null) continue;
            // A damaged asset may load as null with an error in the log; nothing is asserted about
            // it, and only an exception fails the test.
            foreach (var path in bundle.GetAllAssetNames()) bundle.LoadAsset(path, typeof(EngineObject));
            bundle.Unload(true);
        }
    }
}
