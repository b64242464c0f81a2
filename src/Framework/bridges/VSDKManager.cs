using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using VyrSDK;

/// <summary>
/// The bridge to the publisher's SDK in the Android activity: forwards each operation to an activity
/// method by name and hands the SDK's answers, engine messages "OnVSDKCallbackFromPlatform" carrying a
/// JSON text, to the game code's callback on the main thread. Without an activity (the desktop) every
/// operation does nothing and returns its neutral result.
/// </summary>
public class VSDKManager : Component
{
    /// <summary>The method of this object the SDK sends its answers to.</summary>
    public const string CallbackMethod = "OnVSDKCallbackFromPlatform";

    /// <summary>The method of this object permission answers go to; the game code may add a receiver.</summary>
    public const string PermissionCallbackMethod = "OnVOtherCallback";

    /// <summary>The scene object whose camera <see cref="PhotoShootType.CameraShoot"/> renders.</summary>
    public const string PhotoCameraName = "photo_shoot_camera";

    public enum PhotoShootType
    {
        ScreenShoot = 1,
        CameraShoot = 2,
    }

    // Names of JSON members whose values are kept out of the log: the SDK's answers carry login tokens,
    // signatures and receipts.
    private static readonly string[] SecretNameParts =
        ["token", "password", "passwd", "secret", "sign", "session", "ticket", "receipt", "key", "auth", "cookie", "credential"];

    // A slot for an SDK object of the game's; nothing here fills it.
    private VSDKBase? _vyrSdk = null;
    private JavaObject? ajo;
    private static VSDKManager? _instance;
    private static string? _objectName;
    private static Action<string>? sdkCallback;

    /// <summary>Cleared when the bridge is destroyed.</summary>
    public Action<string>? _VSdkCallback;

    /// <summary>The live bridge, or null.</summary>
    public static VSDKManager? Instance => _instance ? _instance : null;

    protected override void OnWake()
    {
        _instance = this;
        ajo ??= new JavaClass(JavaRegistry.PlayerClass).GetStatic<JavaObject>(JavaRegistry.CurrentActivityField);
    }

    protected override void OnStart() => Init();

    protected override void OnDestroyed()
    {
        if (_vyrSdk != null)
        {
            _vyrSdk._VSdkCallback = null;
            _vyrSdk.Destroy();
        }
        _vyrSdk = null;
        _VSdkCallback = null;
        // A bridge destroyed after another one woke leaves that newer one as the live bridge.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void Init()
    {
        Log.Info("----VSDKManager Init");
        ajo?.Call("Init");
    }

    public void SetObjectName(string objectName)
    {
        Log.Info("----VSDKManager SetObjectName objectName：" + objectName);
        _objectName = objectName;
        ajo?.Call("SetObjectName", objectName, CallbackMethod);
    }

    public void Login()
    {
        Log.Info("----VSDKManager Login");
        ajo?.Call("login");
    }

    public void ExitGame()
    {
        Log.Info("----VSDKManager ExitGame");
        ajo?.Call("showExitView");
    }

    public void RequestPay(string payId, string jsonStr)
    {
        Log.Info("----VSDKManager RequestPay");
        ajo?.Call("purchase", payId, jsonStr);
    }

    public int GetChannelId() => ajo == null ? -1 : ajo.Call<int>("getChannelId");

    public string GetCountryAndLanguage() => ajo == null ? "" : ajo.Call<string>("GetCountryAndLanguage");

    public string GetOpenId() => ajo == null ? "" : ajo.Call<string>("getOpenUDID");

    public string GetCountryCode() => ajo == null ? "" : ajo.Call<string>("getCountryCode");

    public string GetLanguageCode() => ajo == null ? "" : ajo.Call<string>("getLanguageCode");

    public void RequestPermission(string code) => ajo?.Call("requestPermission", code, _objectName, PermissionCallbackMethod);

    public bool CheckRecordPermission() => ajo == null || ajo.Call<bool>("checkRecordPermission");

    public void LogCustomEvent(string eventName, string jsonStr)
    {
        Log.Info("----VSDKManager LogCustomEvent eventName:" + eventName + "\tjsonStr:" + jsonStr);
        ajo?.Call("logCustomEvent", eventName, jsonStr);
    }

    public int QueryCustomEvent(string eventName, string jsonStr) => ajo == null ? 0 : ajo.Call<int>("queryCustom", eventName, jsonStr);

    public string QueryCustomEventStr(string eventName, string jsonStr) => ajo == null ? "" : ajo.Call<string>("queryCustomStr", eventName, jsonStr);

    public void SharePhoto(string title, string content, byte[] imgByte)
    {
        ArgumentNullException.ThrowIfNull(imgByte);
        Log.Info("----VSDKManager SharePhoto " + title + " " + content + " " + imgByte.Length);
        ajo?.Call("SharePhoto", title, content, imgByte);
    }

    public void RequestExternalStorage() => ajo?.Call("requestExternalStorage");

    /// <summary>Sets the game code's receiver of SDK messages, replacing any earlier one; null clears it.</summary>
    public void SetSdkCallback(Action<string>? callback) => sdkCallback = callback;

    public bool IsUseSDK() => true;

    public void DoInitSDK() { }

    public void SetDebugMsg(string msg) { }

    /// <summary>At the end of this frame, takes a photo, shares it as JPEG, then calls <paramref name="func"/>.</summary>
    public void SharePhotoShoot(string title, string content, PhotoShootType photoShootType, Action func, float width, float height) =>
        StartTask(ShootPhoto(title, content, photoShootType, func, width, height));

    /// <summary>The task of <see cref="SharePhotoShoot"/>, for game code that runs it itself.</summary>
    public IEnumerator ShootPhoto(string title, string content, PhotoShootType photoShootType, Action func, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(func);
        return Shoot(title, content, photoShootType, func, width, height);
    }

    /// <summary>At the end of this frame, takes a photo, saves it as JPEG under "Photos" in the persistent data folder, then calls <paramref name="func"/>.</summary>
    public void SavePhotoShoot(PhotoShootType photoShootType, Action func, float width, float height) =>
        StartTask(SavePhoto(photoShootType, func, width, height));

    /// <summary>The task of <see cref="SavePhotoShoot"/>.</summary>
    public IEnumerator SavePhoto(PhotoShootType photoShootType, Action func, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(func);
        return Save(photoShootType, func, width, height);
    }

    /// <summary>
    /// An SDK answer, handed whole to the game code, whatever its form ("login_cancel" is an answer too). The
    /// log line masks it: a JSON answer with the values of secret-sounding members replaced, any other text
    /// withheld when it names a secret.
    /// </summary>
    public void OnVSDKCallbackFromPlatform(string jsonstr)
    {
        jsonstr ??= "";
        Log.Info("VSDKManager OnVSDKCallbackFromPlatform jsonstr: " + ForTheLog(jsonstr));
        sdkCallback?.Invoke(jsonstr);
    }

    /// <summary>Back to a fresh process: no object name, no callback.</summary>
    internal static void ForgetSettings()
    {
        _objectName = null;
        sdkCallback = null;
    }

    private IEnumerator Shoot(string title, string content, PhotoShootType photoShootType, Action func, float width, float height)
    {
        yield return new WaitEndOfFrame();
        var texture = GetByteByPhotoShootType(photoShootType, width, height);
        if (texture != null) SharePhoto(title, content, texture.EncodeToJpg());
        func();
    }

    private IEnumerator Save(PhotoShootType photoShootType, Action func, float width, float height)
    {
        yield return new WaitEndOfFrame();
        var texture = GetByteByPhotoShootType(photoShootType, width, height);
        if (texture != null)
        {
            var folder = Path.Combine(App.PersistentDataPath, "Photos");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"photo_{DateTime.Now:yyyyMMdd_HHmmss_fff}_{EngineTime.FrameCount}.jpg");
            File.WriteAllBytes(path, texture.EncodeToJpg());
            Log.Info("----VSDKManager SavePhoto " + path);
        }
        func();
    }

    private static RgbTexture? GetByteByPhotoShootType(PhotoShootType photoShootType, float width, float height) => photoShootType switch
    {
        PhotoShootType.ScreenShoot => ScreenCapture.CaptureAsTexture(),
        PhotoShootType.CameraShoot => ShootCamera(width, height),
        _ => null,
    };

    // The picture is the size truncated to whole pixels; the view's height is the size as given.
    private static RgbTexture? ShootCamera(float width, float height)
    {
        var cameraObject = SceneObject.Find(PhotoCameraName);
        if (cameraObject == null) return null;
        var camera = cameraObject.GetComponent<Camera>();
        if (camera == null)
        {
            Log.Warning($"VSDKManager: \"{PhotoCameraName}\" has no camera; no photo taken.");
            return null;
        }
        int pixelWidth = (int)width, pixelHeight = (int)height;
        if (pixelWidth < 1 || pixelHeight < 1)
        {
            Log.Warning($"VSDKManager: a camera photo of {width}x{height} has no whole pixel; no photo taken.");
            return null;
        }
        var target = new RenderTarget(pixelWidth, pixelHeight, 24);
        camera.OrthographicSize = height * 0.5f;
        cameraObject.SetActive(true);
        camera.Target = target;
        camera.Render();
        RenderTarget.Active = target;
        var texture = new RgbTexture(pixelWidth, pixelHeight);
        texture.ReadPixels(0, 0, pixelWidth, pixelHeight, 0, 0);
        camera.Target = null;
        RenderTarget.Active = null;
        EngineObject.DestroyAtOnce(target);
        return texture;
    }

    private static string ForTheLog(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return IsSecretName(text) ? $"({text.Length} characters withheld: not JSON, and it may hold a secret)" : text;
        }
        using (document) return MaskSecrets(text, document);
    }

    // The text as sent unless a member with a secret-sounding name has a value; then the JSON rewritten
    // with those values replaced by "***".
    private static string MaskSecrets(string json, JsonDocument document)
    {
        if (!HasSecret(document.RootElement)) return json;
        using var output = new MemoryStream();
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteMasked(writer, document.RootElement);
        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    private static bool IsSecretName(string name) =>
        SecretNameParts.Any(part => name.Contains(part, StringComparison.OrdinalIgnoreCase));

    private static bool HasSecret(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().Any(p => IsSecretName(p.Name) || HasSecret(p.Value)),
        JsonValueKind.Array => element.EnumerateArray().Any(HasSecret),
        _ => false,
    };

    private static void WriteMasked(Utf8JsonWriter writer, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var member in element.EnumerateObject())
                {
                    writer.WritePropertyName(member.Name);
                    if (IsSecretName(member.Name)) writer.WriteStringValue("***");
                    else WriteMasked(writer, member.Value);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in element.EnumerateArray()) WriteMasked(writer, item);
                writer.WriteEndArray();
                break;
            default:
                element.WriteTo(writer);
                break;
        }
    }
}
