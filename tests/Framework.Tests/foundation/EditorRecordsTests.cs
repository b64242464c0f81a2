/*
 * Checks small data holders used by editor tooling: the path clean-up and refusal in the file path
 * attribute, the default values of a sync configuration, and the JSON keys of a module definition.
 */
using System.Text.Json;
using Framework.Utilities;

namespace Framework.Tests.Foundation;

public class EditorRecordsTests
{
    /// <summary>
    /// The row with two slashes shows that one is removed and the rest kept, unlike a TrimStart.
    /// </summary>
    [Theory]
    [InlineData("/Assets/Config/x.asset", "Assets/Config/x.asset")]
    [InlineData("Assets/x.asset", "Assets/x.asset")]
    [InlineData("//x", "/x")]
    public void A_file_path_attribute_drops_one_leading_slash(string path, string stored)
    {
        Assert.Equal(stored, new FilePathAttribute(path).filepath);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_file_path_attribute_refuses_an_empty_path(string? path)
    {
        // Assert.Throws wants the exact type, so an ArgumentNullException for null would fail. The
        // exact message also rules out a parameter name, which .NET would append to it.
        var error = Assert.Throws<ArgumentException>(() => new FilePathAttribute(path!));
        Assert.Equal("Invalid relative path (it is empty)", error.Message);
    }

    [Fact]
    public void A_new_sync_config_carries_the_defaults()
    {
        var config = new SyncProjectConfig();

        Assert.Equal(("", "ArtsFolder", "Assets/PatchCode/Config/", true, true),
            (config.ProjectUrl, config.ArtsFolder, config.ConfigPath, config.AutoCommit, config.Checkout));
    }

    [Fact]
    public void A_module_definition_reads_under_its_file_keys()
    {
        // System.Text.Json skips public fields unless IncludeFields is set, and it matches names
        // case-sensitively by default.
        var data = JsonSerializer.Deserialize<ScriptAssemblyData>(
            "{\"name\":\"Game\",\"rootNamespace\":\"G\",\"references\":[\"Framework\"],\"allowUnsafeCode\":true," +
            "\"versionDefines\":[{\"name\":\"pkg\",\"expression\":\"1.0\",\"define\":\"HAS_PKG\"}],\"noEngineReferences\":true}",
            new JsonSerializerOptions { IncludeFields = true })!;

        Assert.Equal(("Game", "G", true, true), (data.name, data.rootNamespace, data.allowUnsafeCode, data.noEngineReferences));
        Assert.Equal(["Framework"], data.references!);
        Assert.Equal("HAS_PKG", data.versionDefines![0].define);
        // A key absent from the JSON leaves its array null, not empty.
        Assert.Null(data.includePlatforms);
    }
}
