using System.Text.Json;
using Engine;

namespace PatchUpdate;

/// <summary>
/// The remote configuration shipped in the application as the text resource "remote_config": the update
/// switch, the resource server's address and path segments, the SDK name, a service address and the
/// default tips language. Every value is a JSON string; a key absent from the document leaves its field null.
/// </summary>
public class RemoteConfig
{
    public const string ResourceName = "remote_config";

    private static RemoteConfig? _instance;

    public string? auto_update;
    public string? is_internal;
    public string? internal_group;
    public string? verify_resource_ip;
    public string? resource_ip;
    public string? sdk;
    public string? platform;
    public string? httpaddr;
    public string? resource_type;
    public string? default_lang;

    /// <summary>A new configuration becomes the current one (the JSON reader's object included).</summary>
    public RemoteConfig() => _instance = this;

    /// <summary>
    /// Reads "remote_config". Without the resource no configuration exists; a text that is not a valid
    /// configuration is refused with an error and the configuration in force before stays.
    /// </summary>
    public static void LoadRemoteConfig()
    {
        Log.Info("开始加RemoteConfig");
        var resource = ResourceStore.Load<TextResource>(ResourceName);
        if (resource == null)
        {
            Log.Warning("加载不到RemoteConfig");
            return;
        }
        string text = resource.Text;
        var before = _instance;
        try
        {
            NativeTool.Json2Object<RemoteConfig>(text);
        }
        catch (JsonException e)
        {
            // The reader's constructor made its half-read object current: put the earlier one back.
            _instance = before;
            Log.Error($"RemoteConfig refused, \"{ResourceName}\" is not a valid configuration: {e.Message}");
            return;
        }
        Log.Info("RemoteConfig加载成功:" + text);
    }

    public static RemoteConfig? GetInstance() => _instance;

    public static bool CanUpdate() => _instance?.auto_update == "true";

    public static bool IsInternal() => _instance?.is_internal == "true";

    public static string? GetInternalGroup() => _instance?.internal_group;

    public static string? GetSdkName() => _instance?.sdk;

    public static string? GetHttpaddr() => _instance?.httpaddr;

    public static string? GetDefaultLang() => _instance?.default_lang;

    /// <summary>The resource_ip field; "" without a configuration.</summary>
    public static string? GetWebUrl() => _instance == null ? "" : _instance.resource_ip;

    /// <summary>The platform field; "" without a configuration.</summary>
    public static string? GetPlatform() => _instance == null ? "" : _instance.platform;

    /// <summary>The resource_type field; "" without a configuration.</summary>
    public static string? GetResourceType() => _instance == null ? "" : _instance.resource_type;

    /// <summary>
    /// resource_ip/resource_type/platform; none without a configuration, without a resource_ip, or when the
    /// configuration lacks resource_type or platform (no address can be formed from it).
    /// </summary>
    public static string? GetVersionBaseUrl()
    {
        if (_instance == null || string.IsNullOrEmpty(_instance.resource_ip)) return null;
        return BaseUrl(_instance.resource_ip);
    }

    /// <summary>verify_resource_ip/resource_type/platform, or the version base when verify_resource_ip is empty.</summary>
    public static string? GetVerifyVersionBaseUrl()
    {
        if (_instance == null) return null;
        if (string.IsNullOrEmpty(_instance.verify_resource_ip)) return GetVersionBaseUrl();
        return BaseUrl(_instance.verify_resource_ip);
    }

    private static string? BaseUrl(string address)
    {
        if (_instance!.resource_type == null || _instance.platform == null)
        {
            Log.Error("RemoteConfig: resource_type or platform is missing, no resource server address can be formed.");
            return null;
        }
        return NativeTool.CombinePath(address, _instance.resource_type, _instance.platform);
    }

    /// <summary>Forgets the configuration (tests start without one).</summary>
    internal static void Reset() => _instance = null;
}
