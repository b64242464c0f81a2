/*
 * Checks how ResourceStore finds and loads assets by path without extension, from a folder of real
 * files and from objects registered in memory. Prepare writes that folder before the base class
 * receives the options pointing at it, and Dispose deletes it after the base teardown. The tests
 * cover settings read from JSON, text with a byte order mark, files that are missing or malformed,
 * and registered objects that hide a file.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Assets;

/// <summary>
/// The field initialisers are the defaults that must survive when the JSON lacks a key.
/// </summary>
public sealed class SampleSettings : SettingsAsset
{
    public string Url = "http://default";
    public int Retries = 3;
    public List<string> Names = ["a"];
}

public sealed class ResourceStoreTests : EngineTest, IDisposable
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "engine-resources-" + Environment.ProcessId);

    /// <summary>
    /// Base constructor arguments are evaluated first, so the files exist before EngineTest sees
    /// the path.
    /// </summary>
    public ResourceStoreTests() : base(new RuntimeOptions { ResourcesPath = Prepare() })
    {
    }

    private static string Prepare()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "ui"));
        File.WriteAllText(Path.Combine(Folder, "SampleSettings.json"), """{ "Retries": 7 }""");
        File.WriteAllBytes(Path.Combine(Folder, "ui", "notes.txt"), [.. Encoding.UTF8.Preamble, .. "你好"u8]);
        File.WriteAllText(Path.Combine(Folder, "Broken.json"), "{ not json");
        return Folder;
    }

    [Fact]
    public void SettingsAssetKeepsDefaultsForMissingKeys()
    {
        var settings = ResourceStore.Load<SampleSettings>("SampleSettings");
        Assert.NotNull(settings);
        Assert.Equal(7, settings.Retries);
        Assert.Equal("http://default", settings.Url);
        Assert.Equal(["a"], settings.Names);
        // A second load returns the same instance, so a change made to a loaded asset is seen by
        // later callers.
        Assert.Same(settings, ResourceStore.Load<SampleSettings>("SampleSettings"));
    }

    [Fact]
    public void TextAssetStripsTheByteOrderMarkFromText()
    {
        var text = ResourceStore.Load<TextResource>("ui/notes");
        Assert.NotNull(text);
        Assert.Equal("你好", text.Text);
        // Bytes keeps the file as stored: 3 bytes of mark plus two characters of 3 bytes each, 9
        // in all.
        Assert.Equal(3 + 6, text.Bytes.Length);
    }

    [Fact]
    public void MissesAndBrokenFilesGiveNull()
    {
        Assert.Null(ResourceStore.Load<TextResource>("nothing"));
        Assert.Null(ResourceStore.Load<SampleSettings>("Broken"));
        Assert.Contains(Errors, e => e.Contains("Broken.json"));
    }

    [Fact]
    public void RegisteredAssetsComeFirst()
    {
        var registered = new TextResource("in memory");
        ResourceStore.Register("ui/notes", registered);
        Assert.Same(registered, ResourceStore.Load<TextResource>("ui/notes"));
        // The registered object hides the file but has the wrong type for this request, so the
        // result is null.
        Assert.Null(ResourceStore.Load<SampleSettings>("ui/notes"));
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
