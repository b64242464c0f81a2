/*
 * Pins the behaviour of a bare VSDKBase: the neutral answers of its queries, a Destroy that can be
 * repeated, and the order in which its virtual methods are declared. Each test builds its own
 * object or reads the type by reflection. They share no state and boot no engine, so they can run
 * in any order.
 */
using VyrSDK;

namespace Framework.Tests.Bridges;

public class VSDKBaseTests
{
    [Fact]
    public void APlainSdkAnswersNeutrally()
    {
        var sdk = new VSDKBase();
        Assert.True(sdk.IsInitFinish());
        Assert.Equal(-1, sdk.GetPlatformChannelId());
        Assert.Equal("-1", sdk.GetXQZChannelId());
        Assert.False(sdk.Logout());
        Assert.False(sdk.IsGuestMode());
        Assert.False(sdk.SwitchUser(true));
        Assert.False(sdk.HasCheckRealName());
        Assert.Equal(["", "", "", "", ""], new[] { sdk.GetAccessToken(), sdk.GetOpenId(), sdk.GetPf(), sdk.GetPfKey(), sdk.GetExtraInfo() });
    }

    [Fact]
    public void DestroyClearsTheCallbackAndIsHarmlessTwice()
    {
        var sdk = new VSDKBase { _VSdkCallback = _ => { } };
        sdk.Destroy();
        Assert.Null(sdk._VSdkCallback);
        sdk.Destroy();
        Assert.Null(sdk._VSdkCallback);
    }

    [Fact]
    public void TheOperationsAreOverridableInTheirOrder()
    {
        var expected = new[]
        {
            "IsInitFinish", "Init", "Destroy", "Update", "SetObjectName", "SetCustomUserId", "DoLogin", "Login", "ReLogin",
            "GuestLogin", "BindResult", "Logout", "IsGuestMode", "SwitchUser", "ChooseUser", "BindUser", "ShowPersonView",
            "HasCheckRealName", "CheckBindPhone", "BindPhone", "GetPlatformChannelId", "GetXQZChannelId", "GetAccessToken",
            "GetOpenId", "GetPf", "GetPfKey", "GetExtraInfo", "SetLifeListener", "OnVSDKCallbackFromPlatform", "LogFtue",
            "LogTutorialComplete", "LogLevel", "LogIapPurchase", "LogViPurchase", "LogPatchComplete", "LogPatchEvent",
            "ShowFAQs", "ShowConversation", "SetLanguage", "LogRole", "LogEvent", "LogCustomEvent", "Share",
        };
        // GetMethods promises no order, so sorting by metadata token supplies the order of
        // declaration. DeclaredOnly keeps the virtuals of object out; adding, moving or renaming a
        // public virtual method fails the comparison.
        var declared = typeof(VSDKBase).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(m => m.IsVirtual)
            .OrderBy(m => m.MetadataToken)
            .ToArray();
        Assert.Equal(expected, declared.Select(m => m.Name));
        // The parameter name is compared letter by letter, and Single also fails if LogEvent gains
        // a second parameter.
        Assert.Equal("evnetType", typeof(VSDKBase).GetMethod("LogEvent")!.GetParameters().Single().Name);
    }
}
