/*
 * Checks how the launcher's own texts are translated before they are shown to the player. The
 * original Chinese text is the key into the "app_lang" table, and the language comes from the
 * saved preference, then the device, then the remote configuration's default. The table is loaded
 * on the first lookup and kept, while the preference is read on each call. A text that finds no
 * translation comes back as it was given.
 */
using Engine;
using PatchUpdate;

namespace Framework.Tests.Launcher;

public sealed class PatchTipsTests : IDisposable
{
    private const string Comparing = "正在对比文件...";

    private readonly LauncherFixture _launcher = new();

    public void Dispose() => _launcher.Dispose();

    /// <summary>
    /// A preference beats the device. Without one, English and Unknown give English, and the three
    /// Chinese settings give "tc" even against a default_lang. Other devices use default_lang, or
    /// English when it is missing or empty. A chosen language without a match does not fall back to
    /// English, and codes are case-sensitive, so "EN" finds nothing.
    /// </summary>
    public static TheoryData<string, DeviceLanguage, string?, string, string> Lookups => new()
    {
        // preference, device language, default_lang, text, shown
        { "en", DeviceLanguage.ChineseSimplified, null, Comparing, "Comparing files..." },
        { "", DeviceLanguage.English, null, Comparing, "Comparing files..." },
        { "", DeviceLanguage.Unknown, null, Comparing, "Comparing files..." },
        { "", DeviceLanguage.Chinese, null, Comparing, "正在對比文件..." },
        { "", DeviceLanguage.ChineseSimplified, null, Comparing, "正在對比文件..." },
        { "", DeviceLanguage.ChineseTraditional, "en", Comparing, "正在對比文件..." },
        { "", DeviceLanguage.German, "ko", Comparing, Comparing },
        { "", DeviceLanguage.German, null, Comparing, "Comparing files..." },
        { "", DeviceLanguage.German, "", Comparing, "Comparing files..." },
        { "tc", DeviceLanguage.English, null, Comparing, "正在對比文件..." },
        { "fr", DeviceLanguage.English, null, Comparing, Comparing },
        { "en", DeviceLanguage.English, null, "提示", "提示" },
        { "en", DeviceLanguage.English, null, "重试", "重试" },
        { "en", DeviceLanguage.English, null, "不在表里", "不在表里" },
        { "EN", DeviceLanguage.English, null, Comparing, Comparing },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Translates_for_the_player_language(string preference, DeviceLanguage device, string? defaultLang, string text, string shown)
    {
        _launcher.ShipResource("app_lang", Fixtures.AppLang);
        // Null leaves the key out and "" stores it empty. The configuration has to be loaded
        // before the lookup for default_lang to count.
        _launcher.ShipResource("remote_config", defaultLang == null ? "{}" : $$"""{ "default_lang": "{{defaultLang}}" }""");
        RemoteConfig.LoadRemoteConfig();
        if (preference.Length > 0) Prefs.SetString("GameLanguage", preference);
        App.DeviceLanguage = device;

        Assert.Equal(shown, PatchTips.GetTips(text));
        // The test does not load the table itself, so this line shows that GetTips did.
        Assert.Contains("app_lang加载成功:", _launcher.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_preference_is_read_again_on_every_call_and_the_table_once()
    {
        _launcher.ShipResource("app_lang", Fixtures.AppLang);
        App.DeviceLanguage = DeviceLanguage.English;

        Assert.Equal("Comparing files...", PatchTips.GetTips(Comparing));
        Prefs.SetString("GameLanguage", "tc");
        Assert.Equal("正在對比文件...", PatchTips.GetTips(Comparing));
        // Replacing the resource does not touch the table already in memory. It takes effect once
        // LoadLangJson is called.
        ResourceStore.Register("app_lang", new TextResource("""{ "tc": { "正在对比文件...": "changed" } }"""));
        Assert.Equal("正在對比文件...", PatchTips.GetTips(Comparing));

        PatchTips.LoadLangJson();
        Assert.Equal("changed", PatchTips.GetTips(Comparing));
        Assert.Null(PatchTips.GetTips(null));
    }

    /// <summary>
    /// Null leaves the resource out. The others are a number as translation, a list in place of a
    /// table, a repeated key and text that is not JSON, each refused as a whole.
    /// </summary>
    [Theory]
    [InlineData(null, "加载不到app_lang")]
    [InlineData("""{ "en": { "正在对比文件...": 7 } }""", "app_lang refused, it is not a table of translations: ")]
    [InlineData("""{ "en": ["Comparing files..."] }""", "app_lang refused, it is not a table of translations: ")]
    [InlineData("""{ "en": { "正在对比文件...": "a", "正在对比文件...": "b" } }""", "app_lang refused, it is not a table of translations: ")]
    [InlineData("not json", "app_lang refused, it is not a table of translations: ")]
    public void Without_a_usable_table_every_text_stays_as_it_is(string? table, string logged)
    {
        if (table != null) _launcher.ShipResource("app_lang", table);
        Prefs.SetString("GameLanguage", "en");

        Assert.Equal(Comparing, PatchTips.GetTips(Comparing));
        // The second call must not try and log again, because the check below allows one line
        // above Info for both calls together.
        Assert.Equal(Comparing, PatchTips.GetTips(Comparing));

        var line = Assert.Single(_launcher.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.StartsWith(logged, line.Message);
    }
}
