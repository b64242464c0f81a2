/*
 * Covers messages sent by object name and method name, as platform code would send them.
 * EngineMessaging.Send only queues; the next Runtime.Step looks up the object and calls the method
 * on its components. Receiver records what arrived, and Thrower fails on purpose. Messages that
 * find no object or no fitting method must end as one warning each.
 */
namespace Engine.Tests.Platform;

public sealed class EngineMessagingTests : EngineTest
{
    [Fact]
    public void AMessageFromAnotherThreadReachesEveryReceiverOnTheMainThreadAtTheNextFrame()
    {
        var target = new SceneObject("VSDKManager");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();

        var sender = new Thread(() => EngineMessaging.Send("VSDKManager", nameof(Receiver.OnVSDKCallbackFromPlatform), "{\"code\":0}"));
        sender.Start();
        // The join makes sure the send is over, so an empty list below means the message is
        // waiting for a frame and not that the sender was slow.
        sender.Join();
        Assert.Empty(first.Received);

        Runtime.Step(0.02f);

        // Receiver stores the id of the thread it was called on, so comparing with the main
        // thread's id proves the handover.
        int main = MainThread.Context.ThreadId;
        Assert.Equal([("{\"code\":0}", main)], first.Received);
        Assert.Equal([("{\"code\":0}", main)], second.Received);
    }

    /// <summary>
    /// An inactive object counts as missing. On an active one, a method that is unknown, private or
    /// takes two arguments counts as no receiver.
    /// </summary>
    public static TheoryData<string, string, string> Undelivered => new()
    {
        { "Nobody", nameof(Receiver.OnVSDKCallbackFromPlatform), "Message OnVSDKCallbackFromPlatform was not delivered: no active object named \"Nobody\"." },
        { "Sleeping", nameof(Receiver.OnVSDKCallbackFromPlatform), "Message OnVSDKCallbackFromPlatform was not delivered: no active object named \"Sleeping\"." },
        { "Target", "OnVOtherCallback", "Message OnVOtherCallback has no receiver on \"Target\"." },
        { "Target", "Hidden", "Message Hidden has no receiver on \"Target\"." },
        { "Target", nameof(Receiver.TwoArguments), "Message TwoArguments has no receiver on \"Target\"." },
    };

    [Theory]
    [MemberData(nameof(Undelivered))]
    public void UndeliverableMessagesAreLogged(string objectName, string method, string warning)
    {
        var target = new SceneObject("Target").AddComponent<Receiver>();
        new SceneObject("Sleeping").AddComponent<Receiver>().SceneObject.SetActive(false);

        EngineMessaging.Send(objectName, method, "x");
        Runtime.Step(0.02f);

        Assert.Empty(target.Received);
        Assert.Equal([warning], LogCapture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillRun()
    {
        var target = new SceneObject("Target");
        // Added before the Receiver so that the failure comes first and the later component shows
        // whether delivery went on.
        target.AddComponent<Thrower>();
        var after = target.AddComponent<Receiver>();

        EngineMessaging.Send("Target", nameof(Receiver.OnVSDKCallbackFromPlatform), "x");
        Runtime.Step(0.02f);

        Assert.Single(after.Received);
        Assert.Contains("receiver failed", Assert.Single(Errors));
    }

    public class Receiver : Component
    {
        public readonly List<(string?, int)> Received = [];

        public void OnVSDKCallbackFromPlatform(string json) => Received.Add((json, Environment.CurrentManagedThreadId));

        public void TwoArguments(string a, string b) => Received.Add((a + b, 0));

        /// <summary>
        /// Private on purpose: a row of Undelivered names it, as a plain string because nameof
        /// cannot reach it from outside the class.
        /// </summary>
        private void Hidden(string text) => Received.Add((text, 0));
    }

    public sealed class Thrower : Component
    {
        public void OnVSDKCallbackFromPlatform(string json) => throw new InvalidOperationException("receiver failed");
    }
}
