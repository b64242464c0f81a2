/*
 * Pins down the naming rules of Utility: asset path to bundle name, bundle name back to folder,
 * and the length of the prefix ahead of an Offset-model bundle. The bundle builder calls the same
 * Path2BundleName and CalcOffset, so a change to either rule also changes the files it writes.
 */
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

public class ResourceUtilityTests
{
    public ResourceUtilityTests()
    {
        Runtime.Boot();
        ResourceStore.Register(nameof(ResourceConfig), new ResourceConfig());
    }

    /// <summary>
    /// The resource folder and file name are dropped and the remaining slashes become underscores:
    /// ui/login/panel.png gives ui_login.ab, with either kind of slash.
    /// </summary>
    [Theory]
    [InlineData("Assets/PatchResources/ui/login/panel.png", "ui_login.ab")]
    [InlineData(@"Assets\PatchResources\ui\login\panel.png", "ui_login.ab")]
    [InlineData("Assets/PatchResources/fonts/main.ttf", "fonts.ab")]
    public void Asset_paths_map_to_bundle_names(string path, string bundle)
    {
        Assert.Equal(bundle, Utility.Path2BundleName(path));
    }

    [Theory]
    [InlineData("ui_login.ab", "Assets/PatchResources/ui/login")]
    [InlineData("ui_login", "Assets/PatchResources/ui/login")]
    [InlineData("fonts.ab", "Assets/PatchResources/fonts")]
    public void Bundle_names_map_back_to_their_folder(string bundle, string folder)
    {
        Assert.Equal(folder, Utility.BundleName2Path(bundle));
    }

    [Theory]
    [InlineData("Assets/PatchResources/")]
    [InlineData("Assets/PatchResources")]
    public void A_bundle_name_leads_back_to_its_folder_with_or_without_the_trailing_slash(string resourcePath)
    {
        // Replaces the config registered by the constructor for this case.
        ResourceStore.Register(nameof(ResourceConfig), new ResourceConfig { ResourcePath = resourcePath });
        var bundle = Utility.Path2BundleName("Assets/PatchResources/ui/login/panel.png");
        Assert.Equal("Assets/PatchResources/ui/login", Utility.BundleName2Path(bundle));
    }

    /// <summary>
    /// Such folders carry a further flag beside Directory (.NET reports dot names as hidden on
    /// Unix), yet must still count as folders, so that the last segment stays in the name:
    /// ui_.hidden.ab.
    /// </summary>
    [Theory]
    [InlineData(".hidden")]
    [InlineData("readonly")]
    public void A_folder_with_another_attribute_names_its_own_bundle(string name)
    {
        using var folder = new TempFolder();
        var project = Path.Combine(folder.Path, "Assets", "PatchResources", "ui", name);
        Directory.CreateDirectory(project);
        if (name == "readonly") File.SetAttributes(project, FileAttributes.Directory | FileAttributes.ReadOnly);
        var previous = Environment.CurrentDirectory;
        // The rule looks the folder up by its relative project path, so the process has to stand
        // in the content root.
        Environment.CurrentDirectory = folder.Path;
        try
        {
            Assert.Equal("ui_" + name + ".ab", Utility.Path2BundleName("Assets/PatchResources/ui/" + name));
        }
        finally
        {
            // Runs before the temporary folder is disposed: the process leaves it and the
            // read-only flag is cleared, as either could block deletion.
            Environment.CurrentDirectory = previous;
            File.SetAttributes(project, FileAttributes.Directory);
        }
    }

    [Fact]
    public void The_prefix_length_depends_on_the_file_name_alone_and_stays_in_range()
    {
        var names = Enumerable.Range(0, 2000).Select(i => $"bundle_{i}.ab").Append("").Append("界面_登录.ab").ToArray();
        var offsets = names.Select(Utility.CalcOffset).ToArray();

        Assert.All(offsets, o => Assert.InRange(o, 32, 159));
        // The range 32 to 159 has 128 values, so more than 100 of them must occur.
        Assert.True(offsets.Distinct().Count() > 100, "prefix lengths should spread over the range");
        foreach (var name in names.Take(50))
        {
            int offset = Utility.CalcOffset(name);
            // The builder sizes the prefix from the bare name; a full path or URL has to give the
            // same length, or reading would start at the wrong byte.
            Assert.Equal(offset, Utility.CalcOffset("/data/persistent/Android/" + name));
            Assert.Equal(offset, Utility.CalcOffset("jar:file:///app.apk!/assets/Android/" + name));
            Assert.Equal(offset, Utility.CalcOffset(@"C:\streaming\Android\" + name));
        }
    }
}
