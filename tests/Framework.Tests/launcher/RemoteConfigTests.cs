/*
 * Checks how the shipped "remote_config" document becomes the launcher's static configuration.
 * LoadRemoteConfig reads the registered resource, and the getters answer from the instance it
 * stored, so tests register a document, load it and then query. A valid document replaces the
 * instance, and a refused one leaves it as it was. The two base addresses are joined from server,
 * resource type and platform when they are asked for.
 */
using Engine;
using PatchUpdate;

namespace Framework.Tests.Launcher;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly LauncherFixture _launcher = new();

    public void Dispose() => _launcher.Dispose();

    [Fact]
    public void Reads_the_shipped_configuration()
    {
        _launcher.ShipResource("remote_config", Fixtures.RemoteConfig);

        RemoteConfig.LoadRemoteConfig();

        Assert.NotNull(RemoteConfig.GetInstance());
        Assert.True(RemoteConfig.CanUpdate());
        Assert.True(RemoteConfig.IsInternal());
        Assert.Equal("qa", RemoteConfig.GetInternalGroup());
        Assert.Equal("demo-sdk", RemoteConfig.GetSdkName());
        Assert.Equal("http://127.0.0.1:9000/api", RemoteConfig.GetHttpaddr());
        Assert.Equal("ko", RemoteConfig.GetDefaultLang());
        // The web address is returned as written, with its trailing slash. The joined base address
        // below has a single slash at that seam.
        Assert.Equal("http://127.0.0.1:8080/res/", RemoteConfig.GetWebUrl());
        Assert.Equal("Android", RemoteConfig.GetPlatform());
        Assert.Equal("release", RemoteConfig.GetResourceType());
        Assert.Equal("http://127.0.0.1:8080/res/release/Android", RemoteConfig.GetVersionBaseUrl());
        Assert.Equal("http://127.0.0.1:8081/verify/release/Android", RemoteConfig.GetVerifyVersionBaseUrl());
        // The full list is compared, so a successful load logs these two Info lines and no more.
        Assert.Equal(["开始加RemoteConfig", "RemoteConfig加载成功:" + Fixtures.RemoteConfig], _launcher.Lines(LogLevel.Info));
    }

    [Fact]
    public void Keys_missing_from_the_document_stay_null()
    {
        _launcher.ShipResource("remote_config", Fixtures.RemoteConfigPartial);

        RemoteConfig.LoadRemoteConfig();

        Assert.False(RemoteConfig.CanUpdate());
        Assert.False(RemoteConfig.IsInternal());
        Assert.Null(RemoteConfig.GetSdkName());
        Assert.Null(RemoteConfig.GetDefaultLang());
        Assert.Null(RemoteConfig.GetInstance()!.verify_resource_ip);
        Assert.Equal("http://127.0.0.1:8080", RemoteConfig.GetWebUrl());
        // The partial document has no verify server, so its address is built on resource_ip
        // instead.
        Assert.Equal("http://127.0.0.1:8080/dev/Android", RemoteConfig.GetVerifyVersionBaseUrl());
    }

    [Fact]
    public void Without_the_resource_there_is_no_configuration()
    {
        RemoteConfig.LoadRemoteConfig();

        Assert.Null(RemoteConfig.GetInstance());
        Assert.False(RemoteConfig.CanUpdate());
        Assert.False(RemoteConfig.IsInternal());
        Assert.Null(RemoteConfig.GetSdkName());
        // With no configuration at all these three give an empty string, while GetSdkName and the
        // two base addresses give null. Once a configuration is loaded, a missing key makes them
        // null as well.
        Assert.Equal("", RemoteConfig.GetWebUrl());
        Assert.Equal("", RemoteConfig.GetPlatform());
        Assert.Equal("", RemoteConfig.GetResourceType());
        Assert.Null(RemoteConfig.GetVersionBaseUrl());
        Assert.Null(RemoteConfig.GetVerifyVersionBaseUrl());
        // A missing resource is logged as a warning, while a document that is present but refused
        // is logged as an error.
        Assert.Contains("加载不到RemoteConfig", _launcher.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The value is pasted into the document as raw JSON, so the quotes belong to it: "null" writes
    /// a JSON null, and a C# null leaves both keys out. The comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("\"true\"", true)]
    [InlineData("\"True\"", false)]
    [InlineData("\"1\"", false)]
    [InlineData("null", false)]
    [InlineData(null, false)]
    public void Only_the_exact_text_true_switches_update_on(string? value, bool expected)
    {
        _launcher.ShipResource("remote_config", value == null ? "{}" : $$"""{ "auto_update": {{value}}, "is_internal": {{value}} }""");

        RemoteConfig.LoadRemoteConfig();

        Assert.Equal(expected, RemoteConfig.CanUpdate());
        Assert.Equal(expected, RemoteConfig.IsInternal());
    }

    /// <summary>
    /// In order: an unclosed object, an array as root, a bare null, a boolean where text is
    /// expected, a list where text is expected, a repeated key and text after the end. A bare true
    /// is therefore refused, not read as "true".
    /// </summary>
    public static TheoryData<string> BadDocuments => new()
    {
        "{ \"auto_update\": \"true\"",
        "[ \"auto_update\" ]",
        "null",
        "{ \"auto_update\": true }",
        "{ \"resource_ip\": [\"http://127.0.0.1\"] }",
        "{ \"auto_update\": \"false\", \"auto_update\": \"true\" }",
        "{ \"auto_update\": \"true\" } trailing",
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_and_the_configuration_before_stays(string text)
    {
        // A good document goes first, so that there is an instance for the refused one to leave in
        // place.
        _launcher.ShipResource("remote_config", Fixtures.RemoteConfig);
        RemoteConfig.LoadRemoteConfig();
        var before = RemoteConfig.GetInstance();
        ResourceStore.Register("remote_config", new TextResource(text));

        RemoteConfig.LoadRemoteConfig();

        // Same compares references, so even an equal copy built during the refused load would
        // fail.
        Assert.Same(before, RemoteConfig.GetInstance());
        Assert.True(RemoteConfig.CanUpdate());
        Assert.Contains(_launcher.Lines(LogLevel.Error), line => line.StartsWith("RemoteConfig refused, \"remote_config\" is not a valid configuration: "));
    }

    [Fact]
    public void A_configuration_without_the_resource_server_gives_no_address()
    {
        _launcher.ShipResource("remote_config", """{ "auto_update": "true" }""");

        RemoteConfig.LoadRemoteConfig();

        // A configuration exists here but lacks the keys, so the result is null and not the empty
        // string given without a configuration.
        Assert.Null(RemoteConfig.GetWebUrl());
        Assert.Null(RemoteConfig.GetPlatform());
        Assert.Null(RemoteConfig.GetVersionBaseUrl());
        Assert.Null(RemoteConfig.GetVerifyVersionBaseUrl());
    }

    [Fact]
    public void A_bad_document_as_the_first_read_leaves_no_configuration()
    {
        // "auto_update" is fine and "sdk" is not. CanUpdate stays false, so the good key of a
        // refused document is not taken over.
        _launcher.ShipResource("remote_config", "{ \"auto_update\": \"true\", \"sdk\": 7 }");

        RemoteConfig.LoadRemoteConfig();

        Assert.Null(RemoteConfig.GetInstance());
        Assert.False(RemoteConfig.CanUpdate());
    }

    public static TheoryData<string, string?, string?> Addresses => new()
    {
        { """{ "resource_ip": "http://127.0.0.1/r", "resource_type": "t", "platform": "p" }""", "http://127.0.0.1/r/t/p", "http://127.0.0.1/r/t/p" },
        { """{ "resource_ip": "http://127.0.0.1/r", "verify_resource_ip": "", "resource_type": "t", "platform": "p" }""", "http://127.0.0.1/r/t/p", "http://127.0.0.1/r/t/p" },
        { """{ "resource_ip": "", "verify_resource_ip": "http://127.0.0.1/v", "resource_type": "t", "platform": "p" }""", null, "http://127.0.0.1/v/t/p" },
        { """{ "verify_resource_ip": "", "resource_type": "t", "platform": "p" }""", null, null },
        { """{ "resource_ip": "http:\\\\127.0.0.1\\r\\", "resource_type": "\\t", "platform": "p" }""", "http://127.0.0.1/r/t/p", "http://127.0.0.1/r/t/p" },
        { """{ "resource_ip": "http://127.0.0.1/r", "resource_type": "", "platform": "p" }""", "http://127.0.0.1/r//p", "http://127.0.0.1/r//p" },
        { """{ "resource_ip": "http://127.0.0.1/r", "verify_resource_ip": "http://127.0.0.1/v", "platform": "p" }""", null, null },
        { """{ "resource_ip": "http://127.0.0.1/r", "resource_type": "t" }""", null, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Forms_the_resource_server_addresses(string document, string? versionBase, string? verifyBase)
    {
        _launcher.ShipResource("remote_config", document);

        RemoteConfig.LoadRemoteConfig();

        Assert.Equal(versionBase, RemoteConfig.GetVersionBaseUrl());
        Assert.Equal(verifyBase, RemoteConfig.GetVerifyVersionBaseUrl());
    }
}
