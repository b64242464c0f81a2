namespace Engine.Tests.Web;

/// <summary>Drives the main-thread queue by hand while a request completes on other threads.</summary>
internal static class Pumping
{
    /// <summary>Pumps a few times with a breath between, to show that nothing completes early.</summary>
    public static void Pump(MainThreadContext main, int times)
    {
        for (int i = 0; i < times; i++)
        {
            main.Pump();
            Thread.Sleep(1);
        }
    }

    public static void PumpUntilDone(MainThreadContext main, AsyncOp request) => SpinUntil(() =>
    {
        main.Pump();
        return request.IsDone;
    });

    public static void SpinUntil(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "gave up waiting");
}
