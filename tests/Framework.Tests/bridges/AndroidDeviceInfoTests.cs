using System.Globalization;
using Engine;
using Framework.Utilities;

namespace Framework.Tests.Bridges;

public sealed class AndroidDeviceInfoTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly JavaFake _context = new("android.content.Context");

    public AndroidDeviceInfoTests()
    {
        Runtime.Boot(new RuntimeOptions { ProcessorCount = 4 });
        AndroidDeviceInfo.Unbind();
        AndroidDeviceInfo.SystemRoot = _root.Path;
    }

    public void Dispose()
    {
        AndroidDeviceInfo.Unbind();
        AndroidDeviceInfo.SystemRoot = "/";
        _root.Dispose();
    }

    // member, the read, the helper method, the argument it must pass
    private static readonly Dictionary<string, (Func<object?> Read, string Method, string? Arg)> Members = new()
    {
        ["CpuCoreNum"] = (() => AndroidDeviceInfo.CpuCoreNum, "getNumberOfCores", null),
        ["ABIs"] = (() => AndroidDeviceInfo.ABIs, "getSupportedABIs", null),
        ["Is64Bit"] = (() => AndroidDeviceInfo.Is64Bit, "is64Bit", null),
        ["ApiLevel"] = (() => AndroidDeviceInfo.ApiLevel, "getApiLevel", null),
        ["ModelName"] = (() => AndroidDeviceInfo.ModelName, "getModelName", null),
        ["DeviceName"] = (() => AndroidDeviceInfo.DeviceName, "getDeviceName", null),
        ["Manufacturer"] = (() => AndroidDeviceInfo.Manufacturer, "getManufacturerName", null),
        ["BoardName"] = (() => AndroidDeviceInfo.BoardName, "getBoardName", null),
        ["HardwareName"] = (() => AndroidDeviceInfo.HardwareName, "getHardwareName", null),
        ["BrandName"] = (() => AndroidDeviceInfo.BrandName, "getBrandName", null),
        ["DeviceId"] = (() => AndroidDeviceInfo.DeviceId, "getDeviceId", null),
        ["BuildFingerPrint"] = (() => AndroidDeviceInfo.BuildFingerPrint, "getBuildFingerPrint", null),
        ["BuildTime"] = (() => AndroidDeviceInfo.BuildTime, "getBuildTime", null),
        ["ProductName"] = (() => AndroidDeviceInfo.ProductName, "getProductName", null),
        ["CodeName"] = (() => AndroidDeviceInfo.CodeName, "getCodeName", null),
        ["RadioVersion"] = (() => AndroidDeviceInfo.RadioVersion, "getRadioVersion", null),
        ["DisplayVersion"] = (() => AndroidDeviceInfo.DisplayVersion, "getDisplayVersion", null),
        ["SysHost"] = (() => AndroidDeviceInfo.SysHost, "getHost", null),
        ["BuildUser"] = (() => AndroidDeviceInfo.BuildUser, "getBuildUser", null),
        ["Serial"] = (() => AndroidDeviceInfo.Serial, "getSerial", null),
        ["Bootloader"] = (() => AndroidDeviceInfo.Bootloader, "getBootloader", null),
        ["BatteryPercentage"] = (() => AndroidDeviceInfo.BatteryPercentage, "getBatteryPercentage", null),
        ["IsCharging"] = (() => AndroidDeviceInfo.IsCharging, "isCharging", null),
        ["BatteryHealth"] = (() => AndroidDeviceInfo.BatteryHealth, "getBatteryHealth", null),
        ["BatteryTechnology"] = (() => AndroidDeviceInfo.BatteryTechnology, "getBatteryTechnology", null),
        ["BatteryTemperature"] = (() => AndroidDeviceInfo.BatteryTemperature, "getBatteryTemperature", null),
        ["BatteryVoltage"] = (() => AndroidDeviceInfo.BatteryVoltage, "getBatteryVoltage", null),
        ["BatteryAvailable"] = (() => AndroidDeviceInfo.BatteryAvailable, "isBatteryAvailable", null),
        ["ChargingSource"] = (() => AndroidDeviceInfo.ChargingSource, "getChargingSource", null),
        ["BatteryCapacity"] = (() => AndroidDeviceInfo.BatteryCapacity, "getBatteryCapacity", null),
        ["DisplayWidth"] = (() => AndroidDeviceInfo.DisplayWidth, "getDisplayWidth", null),
        ["DisplayHeight"] = (() => AndroidDeviceInfo.DisplayHeight, "getDisplayHeight", null),
        ["NavigationBarHeight"] = (() => AndroidDeviceInfo.NavigationBarHeight, "getNavigationBarHeight", null),
        ["DisplayPhysicalSize"] = (() => AndroidDeviceInfo.DisplayPhysicalSize, "getPhysicalSize", null),
        ["FontScale"] = (() => AndroidDeviceInfo.FontScale, "getFontScale", null),
        ["DisplayRefreshRate"] = (() => AndroidDeviceInfo.DisplayRefreshRate, "getRefreshRate", null),
        ["Orientation"] = (() => AndroidDeviceInfo.Orientation, "getOrientation", null),
        ["Rotation"] = (() => AndroidDeviceInfo.Rotation, "getRotation", null),
        ["IsHdrCapable"] = (() => AndroidDeviceInfo.IsHdrCapable, "isHdrCapable", null),
        ["IsNightModeActive"] = (() => AndroidDeviceInfo.IsNightModeActive, "isNightModeActive", null),
        ["IsScreenRound"] = (() => AndroidDeviceInfo.IsScreenRound, "isScreenRound", null),
        ["IsScreenWideColorGamut"] = (() => AndroidDeviceInfo.IsScreenWideColorGamut, "isScreenWideColorGamut", null),
        ["IsBrightnessAutoMode"] = (() => AndroidDeviceInfo.IsBrightnessAutoMode, "isBrightnessAutoMode", null),
        ["ScreenTimeout"] = (() => AndroidDeviceInfo.ScreenTimeout, "getScreenTimeout", null),
        ["Language"] = (() => AndroidDeviceInfo.Language, "getLanguage", null),
        ["Iso3Language"] = (() => AndroidDeviceInfo.Iso3Language, "getIso3Language", null),
        ["Country"] = (() => AndroidDeviceInfo.Country, "getCountry", null),
        ["Iso3Country"] = (() => AndroidDeviceInfo.Iso3Country, "getIso3Country", null),
        ["DisplayCountry"] = (() => AndroidDeviceInfo.DisplayCountry, "getDisplayCountry", null),
        ["LocaleDisplayName"] = (() => AndroidDeviceInfo.LocaleDisplayName, "getLocaleDisplayName", null),
        ["DisplayLanguage"] = (() => AndroidDeviceInfo.DisplayLanguage, "getDisplayLanguage", null),
        ["LanguageTag"] = (() => AndroidDeviceInfo.LanguageTag, "getLanguageTag", null),
        ["IsRooted"] = (() => AndroidDeviceInfo.IsRooted, "isRooted", null),
        ["IsUsbDebuggingEnabled"] = (() => AndroidDeviceInfo.IsUsbDebuggingEnabled, "isUsbDebuggingEnabled", null),
        ["IsVpnActive"] = (() => AndroidDeviceInfo.IsVpnActive, "isVpnActive", null),
        ["GetAppName"] = (() => AndroidDeviceInfo.GetAppName("com.example.mail"), "getApplicationName", "com.example.mail"),
        ["GetVersionName"] = (() => AndroidDeviceInfo.GetVersionName("com.example.mail"), "getVersionName", "com.example.mail"),
        ["GetVersionCode"] = (() => AndroidDeviceInfo.GetVersionCode("com.example.mail"), "getVersionCode", "com.example.mail"),
        ["GetInstallTime"] = (() => AndroidDeviceInfo.GetInstallTime("com.example.mail"), "getInstalledTime", "com.example.mail"),
        ["GetLastUpdatedTime"] = (() => AndroidDeviceInfo.GetLastUpdatedTime("com.example.mail"), "getLastUpdatedTime", "com.example.mail"),
        ["GetInstalledApps"] = (() => AndroidDeviceInfo.GetInstalledApps(), "getInstalledApplications", null),
        ["ExecuteCmd"] = (() => AndroidDeviceInfo.ExecuteCmd("getprop ro.product.cpu.abi"), "executeCommand", "getprop ro.product.cpu.abi"),
    };

    public static TheoryData<string> MemberNames => new(Members.Keys);

    // The Java side answers every method with a value of the kind the member reads, so a wrong method name
    // fails (unknown method) and a wrong conversion shows in the value.
    private static object SampleFor(object? defaultValue, string method) => defaultValue switch
    {
        int => 7,
        long => 1_700_000_000_123L,
        bool => true,
        float => 1.5f,
        double => 6.25,
        _ when method is "getSupportedABIs" or "getInstalledApplications" => new[] { "arm64-v8a", "armeabi-v7a" },
        _ => "answer of " + method,
    };

    private JavaFake InstallPhone(Action<JavaFake>? configureHelper = null)
    {
        var helper = new JavaFake(AndroidDeviceInfo.HelperClassName).OnStatic("init", _ => null);
        configureHelper?.Invoke(helper);
        JavaRegistry.Install(AndroidDeviceInfo.HelperClassName, helper);
        JavaRegistry.CurrentActivity = new JavaObject(new JavaFake("app.MainActivity").OnCall("getApplicationContext", _ => _context));
        return helper;
    }

    [Theory]
    [MemberData(nameof(MemberNames))]
    public void EachMemberCallsItsHelperMethodWithItsArgumentsAndConvertsTheResult(string member)
    {
        var (read, method, arg) = Members[member];
        var defaultValue = read(); // desktop: nothing bound, the type's default
        AndroidDeviceInfo.Unbind();
        var sample = SampleFor(defaultValue, method);
        var helper = InstallPhone(h => h.OnStatic(method, _ => sample));

        Assert.Equal(sample, read());

        var calls = helper.Calls;
        Assert.Equal(2, calls.Count);
        Assert.Equal("init", calls[0].Method);
        Assert.True(calls[0].IsStatic);
        Assert.Same(_context, Assert.IsType<JavaObject>(Assert.Single(calls[0].Args)).Target);
        Assert.Equal(method, calls[1].Method);
        Assert.True(calls[1].IsStatic);
        Assert.Equal(arg is null ? [] : new object?[] { arg }, calls[1].Args);
    }

    [Fact]
    public void WithoutAnActivityMembersReturnDefaultsAndTheHelperIsNeverCalled()
    {
        var helper = new JavaFake(AndroidDeviceInfo.HelperClassName).OnStatic("init", _ => null).OnStatic("getNumberOfCores", _ => 8);
        JavaRegistry.Install(AndroidDeviceInfo.HelperClassName, helper);

        Assert.Equal(0, AndroidDeviceInfo.CpuCoreNum);
        Assert.False(AndroidDeviceInfo.Is64Bit);
        Assert.Null(AndroidDeviceInfo.ModelName);
        Assert.Null(AndroidDeviceInfo.ABIs);
        Assert.Equal(0, AndroidDeviceInfo.GetVersionCode("com.example.mail"));
        Assert.Empty(helper.Calls);
    }

    [Fact]
    public void BindsOnceAndAsksAgainOnEveryRead()
    {
        int level = 30;
        var helper = InstallPhone(h => h.OnStatic("getBatteryPercentage", _ => level));

        Assert.Equal(30, AndroidDeviceInfo.BatteryPercentage);
        level = 29;
        Assert.Equal(29, AndroidDeviceInfo.BatteryPercentage);
        Assert.Equal(["init", "getBatteryPercentage", "getBatteryPercentage"], helper.Calls.Select(c => c.Method));
    }

    [Fact]
    public void FailuresOfTheHelperAndOfTheBindingReachTheCaller()
    {
        JavaRegistry.CurrentActivity = new JavaObject(new JavaFake("app.MainActivity")); // no getApplicationContext
        var bindFailure = Assert.Throws<JavaException>(() => AndroidDeviceInfo.ApiLevel);
        Assert.Contains("getApplicationContext", bindFailure.Message);

        // the failed binding is tried again on the next use
        InstallPhone(h => h.OnStatic("getApiLevel", _ => throw new JavaException("SecurityException")));
        var callFailure = Assert.Throws<JavaException>(() => AndroidDeviceInfo.ApiLevel);
        Assert.Equal("SecurityException", callFailure.Message);
    }

    [Theory]
    [InlineData("Processor\t: AArch64 Processor rev 13\nHardware\t: Qualcomm Technologies, Inc SM8150\n", "Qualcomm Technologies, Inc SM8150")]
    [InlineData("Hardware\t:   \t\nRevision\t: 0000\nHardware : MT6789\n", "MT6789")]
    [InlineData("Hardware\t:   \nRevision\t: 0000\n", "")]
    [InlineData("processor\t: 0\nBogoMIPS\t: 38.40\n", "")]
    [InlineData("", "")]
    public void CpuNameIsTheFirstHardwareLineWithAValue(string cpuinfo, string expected)
    {
        _root.File("proc/cpuinfo", cpuinfo);
        Assert.Equal(expected, AndroidDeviceInfo.CpuName);
    }

    [Theory]
    [InlineData("processor\t: 0\nBogoMIPS\t: 38.40\nprocessor\t: 1\nBogoMIPS\t: 52.00\n", 38.4f)]
    [InlineData("BogoMIPS\t: 38\nBogoMIPS : 19.20 \n", 19.2f)]
    [InlineData("BogoMIPS\t: 38\n", 0f)]
    [InlineData("", 0f)]
    public void BogoMipsIsTheFirstDecimalValueWhateverTheCulture(string cpuinfo, float expected)
    {
        _root.File("proc/cpuinfo", cpuinfo);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // a culture whose decimal separator is a comma would read "38.40" as 3840
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, AndroidDeviceInfo.BogoMips);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AMissingCpuinfoFileReachesTheCaller()
    {
        Assert.Throws<DirectoryNotFoundException>(() => AndroidDeviceInfo.CpuName);
    }

    private void WriteCpu(int index, string min, string max, string current)
    {
        _root.File($"sys/devices/system/cpu/cpu{index}/cpufreq/cpuinfo_min_freq", min);
        _root.File($"sys/devices/system/cpu/cpu{index}/cpufreq/cpuinfo_max_freq", max);
        _root.File($"sys/devices/system/cpu/cpu{index}/cpufreq/scaling_cur_freq", current);
    }

    [Fact]
    public void FrequenciesAreReadFromEachProcessorsFiles()
    {
        WriteCpu(0, "300000\n", "1804800\n", " 1171200 \n");
        WriteCpu(1, "300000\n", "1804800\n", "300000\n");
        WriteCpu(2, "710400\n", "2419200\n", "2419200\n");
        // cpu3 is offline: the kernel shows no cpufreq folder for it

        Assert.Equal(300000, AndroidDeviceInfo.GetMinCpuFreq(0));
        Assert.Equal(1804800, AndroidDeviceInfo.GetMaxCpuFreq(0));
        Assert.Equal(1171200, AndroidDeviceInfo.GetClockSpeed(0));
        Assert.Equal(2419200, AndroidDeviceInfo.GetMaxCpuFreq(2));
        Assert.Equal([1804800, 1804800, 2419200, -1], AndroidDeviceInfo.GetMaxCpuFreqs());
    }

    [Theory]
    [InlineData(4)] // the processor count: no file is read
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(3)] // an offline core without frequency files
    public void AProcessorWithoutFrequencyReportsMinusOne(int index)
    {
        WriteCpu(4, "1", "2", "3"); // present on disk but beyond the engine's processor count
        Assert.Equal(-1, AndroidDeviceInfo.GetMinCpuFreq(index));
        Assert.Equal(-1, AndroidDeviceInfo.GetMaxCpuFreq(index));
        Assert.Equal(-1, AndroidDeviceInfo.GetClockSpeed(index));
    }

    [Fact]
    public void AFrequencyFileThatHoldsNoIntegerReachesTheCaller()
    {
        WriteCpu(0, "300000", "fast", "300000");
        Assert.Throws<FormatException>(() => AndroidDeviceInfo.GetMaxCpuFreq(0));
        Assert.Throws<FormatException>(() => AndroidDeviceInfo.GetMaxCpuFreqs());
    }
}
