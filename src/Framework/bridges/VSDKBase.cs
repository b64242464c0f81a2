namespace VyrSDK;

/// <summary>
/// Base of a publisher SDK object: every operation a game may ask of a publisher platform, with neutral
/// results, so the game runs where no platform is present. A concrete SDK overrides what it supports.
/// </summary>
public class VSDKBase
{
    /// <summary>Receives the SDK's messages, JSON texts.</summary>
    public Action<string>? _VSdkCallback;

    public virtual bool IsInitFinish() => true;

    public virtual void Init() { }

    public virtual void Destroy() => _VSdkCallback = null;

    public virtual void Update() { }

    public virtual void SetObjectName(string objectName, string methodName) { }

    public virtual void SetCustomUserId(string customUserId) { }

    public virtual void DoLogin() { }

    public virtual void Login(int flag) { }

    public virtual void ReLogin() { }

    public virtual void GuestLogin() { }

    public virtual void BindResult(bool isSuccess) { }

    public virtual bool Logout() => false;

    public virtual bool IsGuestMode() => false;

    public virtual bool SwitchUser(bool flag) => false;

    public virtual void ChooseUser() { }

    public virtual void BindUser() { }

    public virtual void ShowPersonView() { }

    public virtual bool HasCheckRealName() => false;

    public virtual void CheckBindPhone() { }

    public virtual void BindPhone() { }

    public virtual int GetPlatformChannelId() => -1;

    public virtual string GetXQZChannelId() => "-1";

    public virtual string GetAccessToken() => "";

    public virtual string GetOpenId() => "";

    public virtual string GetPf() => "";

    public virtual string GetPfKey() => "";

    public virtual string GetExtraInfo() => "";

    public virtual void SetLifeListener() { }

    public virtual void OnVSDKCallbackFromPlatform(string jsonstr) { }

    public virtual void LogFtue(int step) { }

    public virtual void LogTutorialComplete() { }

    public virtual void LogLevel(int level, string levelType) { }

    public virtual void LogIapPurchase(string productId, float val, string currency, string receipt) { }

    public virtual void LogViPurchase(string productId, float val, string currency, int qty, string tag) { }

    public virtual void LogPatchComplete() { }

    public virtual void LogPatchEvent(string eventName, Dictionary<string, string> eventValues) { }

    public virtual void ShowFAQs(string jsonStr) { }

    public virtual void ShowConversation(string jsonStr) { }

    public virtual void SetLanguage(string locale) { }

    public virtual void LogRole(int eventType, string data) { }

    public virtual void LogEvent(int evnetType) { }

    public virtual void LogCustomEvent(string eventName, string jsonStr) { }

    public virtual void Share(string jsonstr) { }
}
