using Framework.Utilities;

namespace Framework.ResourceMananger;

/// <summary>
/// The resource settings asset "ResourceConfig". At run time the bundle naming, the manifest name, the
/// storage model and the decryptor class are read from it; the rest belongs to the build tooling.
/// </summary>
public class ResourceConfig : ScriptableSingleton<ResourceConfig>
{
    public const string PatchCodeFolder = "PatchCode";
    public const string AOTMetaFolder = "AOTMeta";
    private const string _spriteAtlasFolder = "_Atlas_";

    public string ResourcePath = "Assets/PatchResources/";
    public List<string> IgnoreFolders = [];
    public List<string> IgnoreFileExtension = [".psb"];
    public string BundleExtention = ".ab";
    public BundleVersion Version = "1.0.0".ToBundleVersion()!;
    public string exportBundleFolder = "ProjectBundles/";
    private string m_exportBundlePath = "";
    public string BundleManifestName = "manifest.json";
    public EncryptType EncryptModel = EncryptType.None;
    public string SecurityClass = "";
    public int BundleOptions = 256;
    private string? _spriteAtlasPath;
    public bool BuildSpriteAtlas = true;
    public List<string> SpriteAtlasPaths = [];
    public List<string> SpriteAtlasExcludePaths = [];
    public List<FolderAtlasConfig> FolderAtlasConfigs = [];
    public int AtlasExcludeSize = 2048;
    public string NoAtlasPrefix = "no_atlas_";
    public bool Rotation;
    public bool TightPacking;
    public int AtlasQuality = 60;
    public List<ImportSetting> ImportSettings =
    [
        new("Standalone", 29),
        new("iPhone", 33),
        new("Android", 47),
        new("WebGL", 29),
    ];

    /// <summary>Where the build tooling exports bundles: the project folder joined with <see cref="exportBundleFolder"/>.</summary>
    public string ExportBundlePath
    {
        get
        {
            if (string.IsNullOrEmpty(m_exportBundlePath)) m_exportBundlePath = Path.Combine(PathUtility.ProjectPath, exportBundleFolder);
            return m_exportBundlePath;
        }
        set
        {
            if (m_exportBundlePath != value) m_exportBundlePath = value;
        }
    }

    public string SpriteAtlasPath
    {
        get
        {
            if (string.IsNullOrEmpty(_spriteAtlasPath)) _spriteAtlasPath = Path.Combine("Assets", _spriteAtlasFolder);
            return _spriteAtlasPath;
        }
    }

    /// <summary>How bundle files (and under Stream also hot-update code files) are stored.</summary>
    public enum EncryptType
    {
        /// <summary>Plain files, opened directly.</summary>
        None = 0,
        /// <summary>Each bundle file starts with a prefix whose length derives from its name.</summary>
        Offset = 1,
        /// <summary>Enciphered files, read through the decryptor named by <see cref="SecurityClass"/>.</summary>
        Stream = 2,
    }

    public class ImportSetting
    {
        public string platform;
        public int value;

        public ImportSetting(string platform, int value)
        {
            this.platform = platform;
            this.value = value;
        }
    }

    public class FolderAtlasConfig
    {
        public string? path;
        public bool enableRotation;
        public bool enableTightPacking;
        public int compressionQuality;
        public List<ImportSetting>? importSettings;
    }
}
