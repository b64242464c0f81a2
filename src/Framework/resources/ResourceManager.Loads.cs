using Engine;

namespace Framework.ResourceMananger;

/// <summary>
/// The typed loads: one family per kind of asset, eight forms each (one name or many, with or without a
/// bundle name, synchronous or with a callback). Assets are bound to the owner <c>go</c> (none when null);
/// object templates are handed out as new instances that own their template. Lists hold one entry per
/// requested name, null where it was not found.
/// </summary>
public partial class ResourceManager
{

    public Material? LoadMaterial(string asset, SceneObject? go) => LoadMaterial([asset], go)[0];

    public List<Material?> LoadMaterial(IEnumerable<string> assets, SceneObject? go) => AssetWrap2Asset(Loader.LoadAsset<Material>(assets), go);

    public Material? LoadMaterial(string abName, string asset, SceneObject? go) => LoadMaterial(abName, [asset], go)[0];

    public List<Material?> LoadMaterial(string abName, IEnumerable<string> assets, SceneObject? go) => LoadIn<Material>(abName, assets, go);

    public void LoadMaterial(string asset, Action<Material?> action, SceneObject? go) => LoadMaterial([asset], First(action), go);

    public void LoadMaterial(IEnumerable<string> assets, Action<List<Material?>> action, SceneObject? go) =>
        Loader.LoadAsset<Material>(assets, Converting(action, go));

    public void LoadMaterial(string abName, string asset, Action<Material?> action, SceneObject? go) => LoadMaterial(abName, [asset], First(action), go);

    public void LoadMaterial(string abName, IEnumerable<string> assets, Action<List<Material?>> action, SceneObject? go) =>
        Loader.LoadAsset<Material>(abName, assets, Converting(action, go));

    public Shader? LoadShader(string asset, SceneObject? go) => LoadShader([asset], go)[0];

    public List<Shader?> LoadShader(IEnumerable<string> assets, SceneObject? go) => AssetWrap2Asset(Loader.LoadAsset<Shader>(assets), go);

    public Shader? LoadShader(string abName, string asset, SceneObject? go) => LoadShader(abName, [asset], go)[0];

    public List<Shader?> LoadShader(string abName, IEnumerable<string> assets, SceneObject? go) => LoadIn<Shader>(abName, assets, go);

    public void LoadShader(string asset, Action<Shader?> action, SceneObject? go) => LoadShader([asset], First(action), go);

    public void LoadShader(IEnumerable<string> assets, Action<List<Shader?>> action, SceneObject? go) =>
        Loader.LoadAsset<Shader>(assets, Converting(action, go));

    public void LoadShader(string abName, string asset, Action<Shader?> action, SceneObject? go) => LoadShader(abName, [asset], First(action), go);

    public void LoadShader(string abName, IEnumerable<string> assets, Action<List<Shader?>> action, SceneObject? go) =>
        Loader.LoadAsset<Shader>(abName, assets, Converting(action, go));

    public ComputeShader? LoadComputeShader(string asset, SceneObject? go) => LoadComputeShader([asset], go)[0];

    public List<ComputeShader?> LoadComputeShader(IEnumerable<string> assets, SceneObject? go) => AssetWrap2Asset(Loader.LoadAsset<ComputeShader>(assets), go);

    public ComputeShader? LoadComputeShader(string abName, string asset, SceneObject? go) => LoadComputeShader(abName, [asset], go)[0];

    public List<ComputeShader?> LoadComputeShader(string abName, IEnumerable<string> assets, SceneObject? go) => LoadIn<ComputeShader>(abName, assets, go);

    public void LoadComputeShader(string asset, Action<ComputeShader?> action, SceneObject? go) => LoadComputeShader([asset], First(action), go);

    public void LoadComputeShader(IEnumerable<string> assets, Action<List<ComputeShader?>> action, SceneObject? go) =>
        Loader.LoadAsset<ComputeShader>(assets, Converting(action, go));

    public void LoadComputeShader(string abName, string asset, Action<ComputeShader?> action, SceneObject? go) => LoadComputeShader(abName, [asset], First(action), go);

    public void LoadComputeShader(string abName, IEnumerable<string> assets, Action<List<ComputeShader?>> action, SceneObject? go) =>
        Loader.LoadAsset<ComputeShader>(abName, assets, Converting(action, go));

    public Sprite? LoadSprite(string asset, SceneObject? go) => LoadSprite([asset], go)[0];

    public List<Sprite?> LoadSprite(IEnumerable<string> assets, SceneObject? go) => AssetWrap2Asset(Loader.LoadAsset<Sprite>(assets), go);

    public Sprite? LoadSprite(string abName, string asset, SceneObject? go) => LoadSprite(abName, [asset], go)[0];

    public List<Sprite?> LoadSprite(string abName, IEnumerable<string> assets, SceneObject? go) => LoadIn<Sprite>(abName, assets, go);

    public void LoadSprite(string asset, Action<Sprite?> action, SceneObject? go) => LoadSprite([asset], First(action), go);

    public void LoadSprite(IEnumerable<string> assets, Action<List<Sprite?>> action, SceneObject? go) =>
        Loader.LoadAsset<Sprite>(assets, Converting(action, go));

    public void LoadSprite(string abName, string asset, Action<Sprite?> action, SceneObject? go) => LoadSprite(abName, [asset], First(action), go);

    public void LoadSprite(string abName, IEnumerable<string> assets, Action<List<Sprite?>> action, SceneObject? go) =>
        Loader.LoadAsset<Sprite>(abName, assets, Converting(action, go));

    public Texture? LoadTexture(string asset, SceneObject? go) => LoadTexture([asset], go)[0];

    public List<Texture?> LoadTexture(IEnumerable<string> assets, SceneObject? go) => AssetWrap2Asset(Loader.LoadAsset<Texture>(assets), go);

    public Texture? LoadTexture(string abName, string asset, SceneObject? go) => LoadTexture(abName, [asset], go)[0];

    public List<Texture?> LoadTexture(string abName, IEnumerable<string> assets, SceneObject? go) => LoadIn<Texture>(abName, assets, go);

    public void LoadTexture(string asset, Action<Texture?> action, SceneObject? go) => LoadTexture([asset], First(action), go);

    public void LoadTexture(IEnumerable<string> assets, Action<List<Texture?>> action, SceneObject? go) =>
        Loader.LoadAsset<Texture>(assets, Converting(action, go));

    public void LoadTexture(string abName, string asset, Action<Texture?> action, SceneObject? go) => LoadTexture(abName, [asset], First(action), go);

    public void LoadTexture(string abName, IEnumerable<string> assets, Action<List<Texture?>> action, SceneObject? go) =>
        Loader.LoadAsset<Texture>(abName, assets, Converting(action, go));

    public TextResource? LoadTextAsset(string asset, SceneObject? go) => LoadTextAsset([asset], go)[0];

    public List<TextResource?> LoadTextAsset(IEnumerable<string> assets, SceneObject? go) => AssetWrap2Asset(Loader.LoadAsset<TextResource>(assets), go);

    public TextResource? LoadTextAsset(string abName, string asset, SceneObject? go) => LoadTextAsset(abName, [asset], go)[0];

    public List<TextResource?> LoadTextAsset(string abName, IEnumerable<string> assets, SceneObject? go) => LoadIn<TextResource>(abName, assets, go);

    public void LoadTextAsset(string asset, Action<TextResource?> action, SceneObject? go) => LoadTextAsset([asset], First(action), go);

    public void LoadTextAsset(IEnumerable<string> assets, Action<List<TextResource?>> action, SceneObject? go) =>
        Loader.LoadAsset<TextResource>(assets, Converting(action, go));

    public void LoadTextAsset(string abName, string asset, Action<TextResource?> action, SceneObject? go) => LoadTextAsset(abName, [asset], First(action), go);

    public void LoadTextAsset(string abName, IEnumerable<string> assets, Action<List<TextResource?>> action, SceneObject? go) =>
        Loader.LoadAsset<TextResource>(abName, assets, Converting(action, go));

    public Font? LoadFont(string asset, SceneObject? go) => LoadFont([asset], go)[0];

    public List<Font?> LoadFont(IEnumerable<string> assets, SceneObject? go) => AssetWrap2Asset(Loader.LoadAsset<Font>(assets), go);

    public Font? LoadFont(string abName, string asset, SceneObject? go) => LoadFont(abName, [asset], go)[0];

    public List<Font?> LoadFont(string abName, IEnumerable<string> assets, SceneObject? go) => LoadIn<Font>(abName, assets, go);

    public void LoadFont(string asset, Action<Font?> action, SceneObject? go) => LoadFont([asset], First(action), go);

    public void LoadFont(IEnumerable<string> assets, Action<List<Font?>> action, SceneObject? go) =>
        Loader.LoadAsset<Font>(assets, Converting(action, go));

    public void LoadFont(string abName, string asset, Action<Font?> action, SceneObject? go) => LoadFont(abName, [asset], First(action), go);

    public void LoadFont(string abName, string[] assets, Action<List<Font?>> action, SceneObject? go) =>
        Loader.LoadAsset<Font>(abName, assets, Converting(action, go));

    public AudioClip? LoadAudioClip(string asset, SceneObject? go) => LoadAudioClip([asset], go)[0];

    public List<AudioClip?> LoadAudioClip(IEnumerable<string> assets, SceneObject? go) => AssetWrap2Asset(Loader.LoadAsset<AudioClip>(assets), go);

    public AudioClip? LoadAudioClip(string abName, string asset, SceneObject? go) => LoadAudioClip(abName, [asset], go)[0];

    public List<AudioClip?> LoadAudioClip(string abName, IEnumerable<string> assets, SceneObject? go) => LoadIn<AudioClip>(abName, assets, go);

    public void LoadAudioClip(string asset, Action<AudioClip?> action, SceneObject? go) => LoadAudioClip([asset], First(action), go);

    public void LoadAudioClip(IEnumerable<string> assets, Action<List<AudioClip?>> action, SceneObject? go) =>
        Loader.LoadAsset<AudioClip>(assets, Converting(action, go));

    public void LoadAudioClip(string abName, string asset, Action<AudioClip?> action, SceneObject? go) => LoadAudioClip(abName, [asset], First(action), go);

    public void LoadAudioClip(string abName, string[] assets, Action<List<AudioClip?>> action, SceneObject? go) =>
        Loader.LoadAsset<AudioClip>(abName, assets, Converting(action, go));

    public T? LoadObject<T>(string asset, SceneObject? go) where T : EngineObject => LoadObject<T>([asset], go)[0];

    public List<T?> LoadObject<T>(IEnumerable<string> assets, SceneObject? go) where T : EngineObject => AssetWrap2Asset(Loader.LoadAsset<T>(assets), go);

    public T? LoadObject<T>(string abName, string asset, SceneObject? go) where T : EngineObject => LoadObject<T>(abName, [asset], go)[0];

    public List<T?> LoadObject<T>(string abName, IEnumerable<string> assets, SceneObject? go) where T : EngineObject => LoadIn<T>(abName, assets, go);

    public void LoadObject<T>(string asset, Action<T?> action, SceneObject? go) where T : EngineObject => LoadObject([asset], First(action), go);

    public void LoadObject<T>(IEnumerable<string> assets, Action<List<T?>> action, SceneObject? go) where T : EngineObject =>
        Loader.LoadAsset<T>(assets, Converting(action, go));

    public void LoadObject<T>(string abName, string asset, Action<T?> action, SceneObject? go) where T : EngineObject => LoadObject(abName, [asset], First(action), go);

    public void LoadObject<T>(string abName, string[] assets, Action<List<T?>> action, SceneObject? go) where T : EngineObject =>
        Loader.LoadAsset<T>(abName, assets, Converting(action, go));

    public string? LoadText(string asset, SceneObject? go) => LoadText([asset], go)[0];

    public List<string?> LoadText(IEnumerable<string> assets, SceneObject? go) => TextOf(LoadTextAsset(assets, go));

    public string? LoadText(string abName, string asset, SceneObject? go) => LoadText(abName, [asset], go)[0];

    public List<string?> LoadText(string abName, IEnumerable<string> assets, SceneObject? go) => TextOf(LoadTextAsset(abName, assets, go));

    public void LoadText(string asset, Action<string?> action, SceneObject? go) => LoadText([asset], First(action), go);

    public void LoadText(IEnumerable<string> assets, Action<List<string?>> action, SceneObject? go)
    {
        ArgumentNullException.ThrowIfNull(action);
        LoadTextAsset(assets, texts => action(TextOf(texts)), go);
    }

    public void LoadText(string abName, string asset, Action<string?> action, SceneObject? go) => LoadText(abName, [asset], First(action), go);

    public void LoadText(string abName, string[] assets, Action<List<string?>> action, SceneObject? go)
    {
        ArgumentNullException.ThrowIfNull(action);
        LoadTextAsset(abName, assets, texts => action(TextOf(texts)), go);
    }

    private static List<string?> TextOf(List<TextResource?> texts) => texts.Select(static t => t?.Text).ToList();

    public byte[]? LoadByte(string asset, SceneObject? go) => LoadByte([asset], go)[0];

    public List<byte[]?> LoadByte(IEnumerable<string> assets, SceneObject? go) => ByteOf(LoadTextAsset(assets, go));

    public byte[]? LoadByte(string abName, string asset, SceneObject? go) => LoadByte(abName, [asset], go)[0];

    public List<byte[]?> LoadByte(string abName, IEnumerable<string> assets, SceneObject? go) => ByteOf(LoadTextAsset(abName, assets, go));

    public void LoadByte(string asset, Action<byte[]?> action, SceneObject? go) => LoadByte([asset], First(action), go);

    public void LoadByte(IEnumerable<string> assets, Action<List<byte[]?>> action, SceneObject? go)
    {
        ArgumentNullException.ThrowIfNull(action);
        LoadTextAsset(assets, texts => action(ByteOf(texts)), go);
    }

    public void LoadByte(string abName, string asset, Action<byte[]?> action, SceneObject? go) => LoadByte(abName, [asset], First(action), go);

    public void LoadByte(string abName, string[] assets, Action<List<byte[]?>> action, SceneObject? go)
    {
        ArgumentNullException.ThrowIfNull(action);
        LoadTextAsset(abName, assets, texts => action(ByteOf(texts)), go);
    }

    private static List<byte[]?> ByteOf(List<TextResource?> texts) => texts.Select(static t => t?.Bytes).ToList();

    public SceneObject? LoadTemplate(string asset) => LoadTemplate([asset])[0];

    public List<SceneObject?> LoadTemplate(IEnumerable<string> assets) => AssetWrap2Instance(Loader.LoadAsset<SceneObject>(assets));

    public SceneObject? LoadTemplate(string abName, string asset) => LoadTemplate(abName, [asset])[0];

    public List<SceneObject?> LoadTemplate(string abName, IEnumerable<string> assets)
    {
        var names = assets.ToList();
        var wraps = Loader.LoadAsset<SceneObject>(abName, names);
        return wraps == null ? NoList<SceneObject>(names.Count) : AssetWrap2Instance(wraps);
    }

    public void LoadTemplate(string asset, Action<SceneObject?> action) => LoadTemplate([asset], First(action));

    public void LoadTemplate(IEnumerable<string> assets, Action<List<SceneObject?>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Loader.LoadAsset<SceneObject>(assets, wraps => action(AssetWrap2Instance(wraps)));
    }

    public void LoadTemplate(string abName, string asset, Action<SceneObject?> action) => LoadTemplate(abName, [asset], First(action));

    public void LoadTemplate(string abName, IEnumerable<string> assets, Action<List<SceneObject?>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Loader.LoadAsset<SceneObject>(abName, assets, wraps => action(AssetWrap2Instance(wraps)));
    }

    /// <summary>
    /// The wraps' assets, each recorded in the id table and bound to <paramref name="go"/>; a missing wrap, or
    /// one whose asset is empty, gives null and reaches neither.
    /// </summary>
    public static List<T?> AssetWrap2Asset<T>(List<AssetWrap<T>?> assetWraps, SceneObject? go) where T : EngineObject
    {
        var result = new List<T?>(assetWraps.Count);
        foreach (var wrap in assetWraps)
        {
            var asset = wrap is { HasAsset: true } ? wrap.AssetObj : null;
            result.Add(asset);
            if (asset == null) continue;
            Ref.Object2Ref[asset.InstanceId] = wrap!.GetInstanceID();
            AssetReference.BindAssetToOwner(wrap, go);
        }
        return result;
    }

    /// <summary>A new instance of each wrap's template, bound to the wrap as its owner; null where there is no template.</summary>
    public static List<SceneObject?> AssetWrap2Instance(List<AssetWrap<SceneObject>?> assetWraps) =>
        assetWraps.Select(static wrap => wrap is { HasAsset: true } ? wrap.Instantiate() : null).ToList();

    /// <summary>The synchronous bundle-named form: an unknown bundle (logged by the loader) gives one null per name.</summary>
    private List<T?> LoadIn<T>(string abName, IEnumerable<string> assets, SceneObject? go) where T : EngineObject
    {
        var names = assets.ToList();
        var wraps = Loader.LoadAsset<T>(abName, names);
        return wraps == null ? NoList<T>(names.Count) : AssetWrap2Asset(wraps, go);
    }

    private static List<T?> NoList<T>(int count) => Enumerable.Repeat(default(T), count).ToList();

    private static Action<List<AssetWrap<T>?>> Converting<T>(Action<List<T?>> action, SceneObject? go) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(action);
        return wraps => action(AssetWrap2Asset(wraps, go));
    }

    /// <summary>The single-name callback forms: the delivered list's first entry, null when the list is empty.</summary>
    private static Action<List<T?>> First<T>(Action<T?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return list => action(list.Count > 0 ? list[0] : default);
    }
}
