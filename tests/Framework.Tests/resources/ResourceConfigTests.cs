/*
 * Checks the defaults of ResourceConfig, how a JSON file overrides them and how its paths are
 * derived. Tests of the defaults use a plain new object, while those of ResourceConfig.Instance
 * first boot the runtime with DataPath pointing into a temp folder. The JSON file has to be
 * written before Instance is read, since the loaded object is kept.
 */
using Engine;
using Framework.ResourceMananger;
using Framework.Utilities;

namespace Framework.Tests.Resources;

public class ResourceConfigTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_new_asset_carries_the_defaults()
    {
        var config = new ResourceConfig();

        Assert.Equal("Assets/PatchResources/", config.ResourcePath);
        Assert.Empty(config.IgnoreFolders);
        Assert.Equal([".psb"], config.IgnoreFileExtension);
        Assert.Equal(".ab", config.BundleExtention);
        Assert.Equal("1.0.0", config.Version.ToString());
        Assert.Equal("ProjectBundles/", config.exportBundleFolder);
        Assert.Equal("manifest.json", config.BundleManifestName);
        Assert.Equal(ResourceConfig.EncryptType.None, config.EncryptModel);
        Assert.Equal("", config.SecurityClass);
        Assert.Equal(256, config.BundleOptions);
        Assert.True(config.BuildSpriteAtlas);
        Assert.Equal(2048, config.AtlasExcludeSize);
        Assert.Equal("no_atlas_", config.NoAtlasPrefix);
        Assert.False(config.Rotation);
        Assert.False(config.TightPacking);
        Assert.Equal(60, config.AtlasQuality);
        // Compared in order, so reordering the platforms fails as well as changing a value.
        Assert.Equal([("Standalone", 29), ("iPhone", 33), ("Android", 47), ("WebGL", 29)],
            config.ImportSettings.Select(s => (s.platform, s.value)));
        Assert.Equal(("PatchCode", "AOTMeta"), (ResourceConfig.PatchCodeFolder, ResourceConfig.AOTMetaFolder));
        // Pins the numeric values of the enum: inserting a member ahead of another would shift
        // them.
        Assert.Equal([0, 1, 2], Enum.GetValues<ResourceConfig.EncryptType>().Select(v => (int)v));
    }

    /// <summary>
    /// The JSON names just some of the settings. Those it leaves out keep their defaults, as the
    /// ".ab" extension shows.
    /// </summary>
    [Fact]
    public void The_shipped_asset_is_read_over_the_defaults()
    {
        // The location is Resources/ResourceConfig.json below the DataPath given to Boot.
        _temp.File("Assets/Resources/ResourceConfig.json",
            "{\"EncryptModel\":\"Stream\",\"SecurityClass\":\"Game.Decryptor\",\"BundleManifestName\":\"files.json\"," +
            "\"Version\":{\"MainVersion\":2,\"SubVersion\":1,\"RevisedVersion\":0}," +
            "\"ImportSettings\":[{\"platform\":\"Android\",\"value\":5}]}");
        Runtime.Boot(new RuntimeOptions { DataPath = _temp.Combine("Assets") });

        var config = ResourceConfig.Instance!;

        Assert.Equal(ResourceConfig.EncryptType.Stream, config.EncryptModel);
        Assert.Equal("Game.Decryptor", config.SecurityClass);
        Assert.Equal("files.json", config.BundleManifestName);
        Assert.Equal("2.1.0", config.Version.ToString());
        // The list from the JSON replaces the default one: had it been appended, index 0 would
        // still be Standalone with 29.
        Assert.Equal(("Android", 5), (config.ImportSettings[0].platform, config.ImportSettings[0].value));
        Assert.Equal(".ab", config.BundleExtention);
        Assert.Same(config, ResourceConfig.Instance);
    }

    /// <summary>
    /// With no JSON file under DataPath, Instance is null rather than an object with defaults, so
    /// callers have to check for it.
    /// </summary>
    [Fact]
    public void Without_a_shipped_asset_there_is_no_instance()
    {
        Runtime.Boot(new RuntimeOptions { DataPath = _temp.Combine("Assets") });

        Assert.Null(ResourceConfig.Instance);
    }

    /// <summary>
    /// The export path is the parent of DataPath plus exportBundleFolder: "proj/Assets" gives
    /// "proj/ProjectBundles/". The first read fixes it, so a later change of the folder has no
    /// effect, whereas assigning ExportBundlePath replaces it as given, with no slash added.
    /// </summary>
    [Fact]
    public void Export_and_atlas_paths_are_derived_once_and_kept()
    {
        Runtime.Boot(new RuntimeOptions { DataPath = _temp.Combine("proj/Assets") });
        var config = new ResourceConfig();

        Assert.Equal(_temp.Combine("proj") + "/ProjectBundles/", config.ExportBundlePath);
        config.exportBundleFolder = "Other/";
        Assert.Equal(_temp.Combine("proj") + "/ProjectBundles/", config.ExportBundlePath);
        config.ExportBundlePath = "/elsewhere";
        Assert.Equal("/elsewhere", config.ExportBundlePath);
        // Unlike the export path, this one stays relative to the project and does not contain the
        // temp folder.
        Assert.Equal("Assets/_Atlas_", config.SpriteAtlasPath);
    }
}
