using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Framework.Utilities;

/// <summary>
/// Facts about the phone for the game code: nearly all from the Android helper class shipped with the
/// application, a few processor facts from the kernel's files. Nothing is cached; every read asks again.
/// Where no activity runs (the desktop) the helper is never bound and its members return their type's
/// default.
/// </summary>
public class AndroidDeviceInfo
{
    public const string HelperClassName = "com.marrowvale.utilities.AndroidDeviceInfo";

    private const string HardwarePattern = @"Hardware\s*:\s*([^\s].*)";
    private const string BogoMipsPattern = @"BogoMIPS\s*:\s*(\d+\.\d+)\s*";

    private static readonly Lock BindLock = new();
    private static volatile bool _bound;
    private static JavaObject? _androidDeviceInfoClass;

    /// <summary>The folder under which "proc/cpuinfo" and "sys/devices/system/cpu" are read; "/" on a device.</summary>
    internal static string SystemRoot { get; set; } = "/";

    // Processor and build
    public static int CpuCoreNum => FetchInfo<int>("getNumberOfCores");
    public static string[] ABIs => FetchInfo<string[]>("getSupportedABIs");
    public static bool Is64Bit => FetchInfo<bool>("is64Bit");
    public static int ApiLevel => FetchInfo<int>("getApiLevel");
    public static string ModelName => FetchInfo<string>("getModelName");
    public static string DeviceName => FetchInfo<string>("getDeviceName");
    public static string Manufacturer => FetchInfo<string>("getManufacturerName");
    public static string BoardName => FetchInfo<string>("getBoardName");
    public static string HardwareName => FetchInfo<string>("getHardwareName");
    public static string BrandName => FetchInfo<string>("getBrandName");
    public static string DeviceId => FetchInfo<string>("getDeviceId");
    public static string BuildFingerPrint => FetchInfo<string>("getBuildFingerPrint");
    public static long BuildTime => FetchInfo<long>("getBuildTime");
    public static string ProductName => FetchInfo<string>("getProductName");
    public static string CodeName => FetchInfo<string>("getCodeName");
    public static string RadioVersion => FetchInfo<string>("getRadioVersion");
    public static string DisplayVersion => FetchInfo<string>("getDisplayVersion");
    public static string SysHost => FetchInfo<string>("getHost");
    public static string BuildUser => FetchInfo<string>("getBuildUser");
    public static string Serial => FetchInfo<string>("getSerial");
    public static string Bootloader => FetchInfo<string>("getBootloader");

    // Battery
    public static int BatteryPercentage => FetchInfo<int>("getBatteryPercentage");
    public static bool IsCharging => FetchInfo<bool>("isCharging");
    public static int BatteryHealth => FetchInfo<int>("getBatteryHealth");
    public static string BatteryTechnology => FetchInfo<string>("getBatteryTechnology");
    public static float BatteryTemperature => FetchInfo<float>("getBatteryTemperature");
    public static int BatteryVoltage => FetchInfo<int>("getBatteryVoltage");
    public static bool BatteryAvailable => FetchInfo<bool>("isBatteryAvailable");
    public static string ChargingSource => FetchInfo<string>("getChargingSource");
    public static double BatteryCapacity => FetchInfo<double>("getBatteryCapacity");

    // Display
    public static int DisplayWidth => FetchInfo<int>("getDisplayWidth");
    public static int DisplayHeight => FetchInfo<int>("getDisplayHeight");
    public static int NavigationBarHeight => FetchInfo<int>("getNavigationBarHeight");
    public static double DisplayPhysicalSize => FetchInfo<double>("getPhysicalSize");
    public static float FontScale => FetchInfo<float>("getFontScale");
    public static float DisplayRefreshRate => FetchInfo<float>("getRefreshRate");
    public static int Orientation => FetchInfo<int>("getOrientation");
    public static int Rotation => FetchInfo<int>("getRotation");
    public static bool IsHdrCapable => FetchInfo<bool>("isHdrCapable");
    public static bool IsNightModeActive => FetchInfo<bool>("isNightModeActive");
    public static bool IsScreenRound => FetchInfo<bool>("isScreenRound");
    public static bool IsScreenWideColorGamut => FetchInfo<bool>("isScreenWideColorGamut");
    public static bool IsBrightnessAutoMode => FetchInfo<bool>("isBrightnessAutoMode");
    public static int ScreenTimeout => FetchInfo<int>("getScreenTimeout");

    // Locale
    public static string Language => FetchInfo<string>("getLanguage");
    public static string Iso3Language => FetchInfo<string>("getIso3Language");
    public static string Country => FetchInfo<string>("getCountry");
    public static string Iso3Country => FetchInfo<string>("getIso3Country");
    public static string DisplayCountry => FetchInfo<string>("getDisplayCountry");
    public static string LocaleDisplayName => FetchInfo<string>("getLocaleDisplayName");
    public static string DisplayLanguage => FetchInfo<string>("getDisplayLanguage");
    public static string LanguageTag => FetchInfo<string>("getLanguageTag");

    // Device state
    public static bool IsRooted => FetchInfo<bool>("isRooted");
    public static bool IsUsbDebuggingEnabled => FetchInfo<bool>("isUsbDebuggingEnabled");
    public static bool IsVpnActive => FetchInfo<bool>("isVpnActive");

    // Applications and commands
    public static string GetAppName(string packageName) => FetchInfo<string>("getApplicationName", packageName);
    public static string GetVersionName(string packageName) => FetchInfo<string>("getVersionName", packageName);
    public static int GetVersionCode(string packageName) => FetchInfo<int>("getVersionCode", packageName);
    public static long GetInstallTime(string packageName) => FetchInfo<long>("getInstalledTime", packageName);
    public static long GetLastUpdatedTime(string packageName) => FetchInfo<long>("getLastUpdatedTime", packageName);
    public static string[] GetInstalledApps() => FetchInfo<string[]>("getInstalledApplications");

    /// <summary>Runs the command on the device through the helper and returns what it printed.</summary>
    public static string ExecuteCmd(string cmd) => FetchInfo<string>("executeCommand", cmd);

    // Computed from the kernel's files

    /// <summary>The "Hardware" line of /proc/cpuinfo; the empty text when there is none.</summary>
    public static string CpuName =>
        MatchLineFromFile(SystemFile("proc/cpuinfo"), HardwarePattern) is { } match ? match.Groups[1].Value : "";

    /// <summary>The first "BogoMIPS" value of /proc/cpuinfo; 0 when there is none.</summary>
    public static float BogoMips =>
        MatchLineFromFile(SystemFile("proc/cpuinfo"), BogoMipsPattern) is { } match
            ? float.Parse(match.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture)
            : 0f;

    public static int GetMinCpuFreq(int index) => ReadCpuFreq(index, "cpuinfo_min_freq");

    public static int GetMaxCpuFreq(int index) => ReadCpuFreq(index, "cpuinfo_max_freq");

    public static int GetClockSpeed(int index) => ReadCpuFreq(index, "scaling_cur_freq");

    /// <summary>The highest frequency of every processor in kHz, in processor order; -1 for one that reports none.</summary>
    public static int[] GetMaxCpuFreqs()
    {
        var freqs = new int[App.ProcessorCount];
        for (int i = 0; i < freqs.Length; i++) freqs[i] = GetMaxCpuFreq(i);
        return freqs;
    }

    /// <summary>Forgets the helper binding, so the next use binds again against the current Java side.</summary>
    internal static void Unbind()
    {
        lock (BindLock)
        {
            _androidDeviceInfoClass = null;
            _bound = false;
        }
    }

    private static T FetchInfo<T>(string methodName, params object?[] args)
    {
        Bind();
        var helper = _androidDeviceInfoClass;
        return helper == null ? default! : helper.CallStatic<T>(methodName, args);
    }

    // A failed binding is raised to its caller and tried again on the next use; without an activity there
    // is nothing to bind and the handle stays absent.
    private static void Bind()
    {
        if (_bound) return;
        lock (BindLock)
        {
            if (_bound) return;
            var activity = new JavaClass(JavaRegistry.PlayerClass).GetStatic<JavaObject>(JavaRegistry.CurrentActivityField);
            if (activity != null)
            {
                var context = activity.Call<JavaObject>("getApplicationContext");
                var helper = new JavaClass(HelperClassName);
                helper.CallStatic("init", context);
                _androidDeviceInfoClass = helper;
            }
            _bound = true;
        }
    }

    // A processor outside the count, or one whose frequency files are absent (an offline core), has no
    // frequency: -1, so one such core does not fail a whole survey.
    private static int ReadCpuFreq(int index, string fileName)
    {
        if ((uint)index >= (uint)App.ProcessorCount) return -1;
        string text;
        try
        {
            text = File.ReadAllText(SystemFile(string.Create(CultureInfo.InvariantCulture, $"sys/devices/system/cpu/cpu{index}/cpufreq/{fileName}")));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return -1;
        }
        return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private static string SystemFile(string relative) => Path.Combine(SystemRoot, relative);

    private static Match? MatchLineFromFile(string file, string pattern)
    {
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var regex = new Regex(pattern);
        while (reader.ReadLine() is { } line)
        {
            var match = regex.Match(line);
            if (match.Success) return match;
        }
        return null;
    }
}
