using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Engine;

namespace PatchUpdate;

/// <summary>
/// Translations of the launcher's Chinese texts, from the text resource "app_lang": language code ->
/// Chinese source text -> translation. The language is the player preference "GameLanguage", or follows
/// the device's language; a text without a translation is shown unchanged.
/// </summary>
public class PatchTips
{
    public const string ResourceName = "app_lang";
    public const string LanguagePreference = "GameLanguage";

    private static string lang = "";
    private static Dictionary<string, Dictionary<string, string?>?>? translateDict;

    protected PatchTips()
    {
    }

    /// <summary>The translation of <paramref name="str"/> for the current language, or <paramref name="str"/> itself.</summary>
    [return: NotNullIfNotNull(nameof(str))]
    public static string? GetTips(string? str)
    {
        lang = Prefs.GetString(LanguagePreference, "");
        if (string.IsNullOrEmpty(lang)) lang = GetLanguageKey(GetSystemLanguage());
        if (translateDict == null) LoadLangJson();
        if (str == null) return str;
        if (!translateDict!.TryGetValue(lang, out var texts) || texts == null) return str;
        return texts.TryGetValue(str, out var translation) && !string.IsNullOrEmpty(translation) ? translation : str;
    }

    /// <summary>
    /// Loads the table from "app_lang", replacing any table loaded before. A missing resource, or one that is
    /// not such a table, gives an empty table (every text stays untranslated).
    /// </summary>
    public static void LoadLangJson()
    {
        var resource = ResourceStore.Load<TextResource>(ResourceName);
        if (resource == null)
        {
            translateDict = [];
            Log.Warning("加载不到app_lang");
            return;
        }
        try
        {
            translateDict = NativeTool.Json2Object<Dictionary<string, Dictionary<string, string?>?>>(resource.Text);
            Log.Info("app_lang加载成功:");
        }
        catch (JsonException e)
        {
            translateDict = [];
            Log.Error($"app_lang refused, it is not a table of translations: {e.Message}");
        }
    }

    /// <summary>The device's language; Chinese without a script counts as Simplified, an unreported one as English.</summary>
    protected static DeviceLanguage GetSystemLanguage() => App.DeviceLanguage switch
    {
        DeviceLanguage.Chinese => DeviceLanguage.ChineseSimplified,
        DeviceLanguage.Unknown => DeviceLanguage.English,
        var language => language,
    };

    /// <summary>"en" for English, "tc" for either Chinese, else the configuration's default language or "en".</summary>
    protected static string GetLanguageKey(DeviceLanguage systemLanguage)
    {
        switch (systemLanguage)
        {
            case DeviceLanguage.English:
                return "en";
            case DeviceLanguage.ChineseSimplified:
            case DeviceLanguage.ChineseTraditional:
                return "tc";
            default:
                string? fallback = RemoteConfig.GetDefaultLang();
                return string.IsNullOrEmpty(fallback) ? "en" : fallback;
        }
    }

    /// <summary>Forgets the table and the language (tests start afresh).</summary>
    internal static void Reset()
    {
        lang = "";
        translateDict = null;
    }
}
