/*
 * Exercises the bridge to Java classes on a desktop, where no Java runtime answers. Calls on a
 * JavaClass or JavaObject go to a JavaFake if one is installed in JavaRegistry, and otherwise
 * return the default of the requested type. The fakes hold canned answers and record their calls,
 * which lets the tests check conversion, handles and errors.
 */
namespace Engine.Tests.Platform;

public sealed class JavaTests : IDisposable
{
    private const string Helper = "com.example.DeviceHelper";

    /// <summary>
    /// The registry is static, so it is emptied before and after each test; a fake left installed
    /// would answer calls that another test expects to return defaults.
    /// </summary>
    public JavaTests() => JavaRegistry.Reset();

    public void Dispose() => JavaRegistry.Reset();

    [Fact]
    public void OnTheDesktopCallsReturnDefaults()
    {
        var helper = new JavaClass(Helper);

        Assert.Null(helper.Target);
        Assert.Equal(0, helper.CallStatic<int>("getNumberOfCores"));
        Assert.Equal(0L, helper.CallStatic<long>("getBuildTime"));
        Assert.False(helper.CallStatic<bool>("is64Bit"));
        Assert.Null(helper.CallStatic<string>("getModelName"));
        Assert.Null(helper.CallStatic<string[]>("getSupportedABIs"));
        Assert.Null(helper.GetStatic<JavaObject>("anything"));
        // A call without a result must simply do nothing here; the test fails if it throws.
        helper.CallStatic("init", "context");
        Assert.Null(JavaRegistry.CurrentActivity);
        Assert.Null(new JavaClass(JavaRegistry.PlayerClass).GetStatic<JavaObject>(JavaRegistry.CurrentActivityField));
    }

    public static TheoryData<object, Type> TypedResults => new()
    {
        { true, typeof(bool) },
        { 7, typeof(int) },
        { 1_700_000_000_000L, typeof(long) },
        { 36.5f, typeof(float) },
        { 4000.5, typeof(double) },
        { "Pixel", typeof(string) },
        { new[] { "arm64-v8a", "armeabi-v7a" }, typeof(string[]) },
    };

    [Theory]
    [MemberData(nameof(TypedResults))]
    public void InstalledFakesAnswerTypedResults(object value, Type type)
    {
        var fake = new JavaFake(Helper).OnStatic("get", _ => value);
        JavaRegistry.Install(Helper, fake);

        // The result type is known only at run time, so the generic CallStatic is picked by
        // reflection and closed over it. Adding a second generic overload of that name would make
        // Single throw.
        var method = typeof(JavaObject).GetMethods().Single(m => m.Name == "CallStatic" && m.IsGenericMethod).MakeGenericMethod(type);
        // Invoke does not expand a params list, so the Java arguments are passed as one inner
        // array.
        object? result = method.Invoke(new JavaClass(Helper), ["get", new object?[] { "pkg", 3 }]);

        Assert.Equal(value, result);
        var call = Assert.Single(fake.Calls);
        Assert.Equal(("get", true), (call.Method, call.IsStatic));
        Assert.Equal(["pkg", 3], call.Args);
    }

    [Fact]
    public void ObjectsComeBackAsHandlesAndTakeInstanceCalls()
    {
        var context = new JavaFake("android.content.Context").OnCall("getPackageName", _ => "com.game");
        var activity = new JavaFake("com.game.MainActivity").OnCall("getApplicationContext", _ => context);
        // Setting the activity is enough for the player class to answer its static field; no fake
        // is installed for that class.
        JavaRegistry.CurrentActivity = new JavaObject(activity);

        var current = new JavaClass(JavaRegistry.PlayerClass).GetStatic<JavaObject>(JavaRegistry.CurrentActivityField);
        // The fake returns another JavaFake, which reaches the caller wrapped in a JavaObject that
        // takes further calls.
        var appContext = current.Call<JavaObject>("getApplicationContext");

        Assert.Same(activity, current.Target);
        Assert.Equal("com.game", appContext.Call<string>("getPackageName"));
    }

    [Fact]
    public void NumbersWidenButOtherMismatchesFail()
    {
        JavaRegistry.Install(Helper, new JavaFake(Helper).OnStatic("count", _ => 3).OnStatic("name", _ => "x"));
        var helper = new JavaClass(Helper);

        // An int 3 may become 3L or 3.0, but text does not become a number, nor a number a bool.
        Assert.Equal(3L, helper.CallStatic<long>("count"));
        Assert.Equal(3.0, helper.CallStatic<double>("count"));
        Assert.Throws<InvalidCastException>(() => helper.CallStatic<int>("name"));
        Assert.Throws<InvalidCastException>(() => helper.CallStatic<bool>("count"));
    }

    [Fact]
    public void JavaSideFailuresReachTheCaller()
    {
        var boom = new InvalidOperationException("helper failed");
        JavaRegistry.Install(Helper, new JavaFake(Helper).OnStatic("explode", _ => throw boom));
        var helper = new JavaClass(Helper);

        // Same instance, so the failure arrives unwrapped and not inside a JavaException.
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => helper.CallStatic<int>("explode")));
        Assert.Throws<JavaException>(() => helper.CallStatic<int>("unknown"));
        // "explode" is registered as static only, so an instance call does not find it.
        Assert.Throws<JavaException>(() => helper.Call("explode"));
        Assert.Throws<JavaException>(() => helper.GetStatic<int>("NOPE"));
        // DateTime has no Java counterpart here. The ArgumentException instead of boom shows that
        // the arguments are checked before the fake runs.
        Assert.Throws<ArgumentException>(() => helper.CallStatic("explode", DateTime.Now));
    }
}
