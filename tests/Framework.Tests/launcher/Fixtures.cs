/*
 * Holds the JSON documents that the launcher tests feed to the code under test, as constants so
 * that they can also stand in test attributes. Tests compare against single values in them, so
 * changing a value here means changing those expectations too. The addresses point at the local
 * machine.
 */
namespace Framework.Tests.Launcher;

/// <summary>Documents as the application ships them and as the resource server serves them.</summary>
internal static class Fixtures
{
    /// <summary>
    /// The switches are texts, "true" in quotes, not JSON booleans. The unknown key holds an
    /// object, so a reader has to get past a value it has no field for.
    /// </summary>
    public const string RemoteConfig = """
        {
          "auto_update": "true",
          "is_internal": "true",
          "internal_group": "qa",
          "verify_resource_ip": "http://127.0.0.1:8081/verify/",
          "resource_ip": "http://127.0.0.1:8080/res/",
          "sdk": "demo-sdk",
          "platform": "Android",
          "httpaddr": "http://127.0.0.1:9000/api",
          "resource_type": "release",
          "default_lang": "ko",
          "unknown_key": { "kept": false }
        }
        """;

    /// <summary>A configuration that switches nothing on and names only the resource server.</summary>
    public const string RemoteConfigPartial = """{ "resource_ip": "http://127.0.0.1:8080", "resource_type": "dev", "platform": "Android" }""";

    public const string UpdateInfo = """{ "min_version": "1.2.0", "patch_version": "1.2.7" }""";

    /// <summary>
    /// The state is 0 because a missing one reads as 1, and "extra" is an array under a key that
    /// the getters do not ask for.
    /// </summary>
    public const string ExtraInfo = """
        {
          "verify_version": "1.3.0",
          "verify_httpaddr": "http://127.0.0.1:9001/verify",
          "official_httpaddr": "http://127.0.0.1:9002/official",
          "update_app_url": "https://127.0.0.1/store",
          "announcement_id": "notice-7",
          "bg_path": "http://127.0.0.1:8080/bg/spring.png",
          "server_state": 0,
          "server_open_time": "2027-01-01 10:00",
          "extra": [1, 2, 3]
        }
        """;

    public const string VersionRecord = """{ "version": "1.0.3", "bg_path": "bg/local.png", "channel": "beta" }""";

    /// <summary>
    /// Differs from VersionRecord in version, background path and extra key, so a test can tell
    /// which of the two was read.
    /// </summary>
    public const string ShippedVersionRecord = """{ "version": "1.0.0", "bg_path": "bg/shipped.png", "build": 42 }""";

    /// <summary>
    /// Shows three gaps a translation can have: an empty text, a null text, and a language that is
    /// null as a whole.
    /// </summary>
    public const string AppLang = """
        {
          "en": { "正在对比文件...": "Comparing files...", "提示": "", "重试": null },
          "tc": { "正在对比文件...": "正在對比文件..." },
          "ko": null
        }
        """;
}
