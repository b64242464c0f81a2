namespace Engine;

/// <summary>
/// A handle of a Java object. Calls go to the <see cref="JavaFake"/> behind it; a handle with nothing
/// behind it (the desktop, where no Java runs) returns the default of each result type and does nothing.
/// Results convert to bool, int, long, float, double, string, string[] or <see cref="JavaObject"/>.
/// </summary>
public class JavaObject
{
    public JavaObject(JavaFake target) : this(target.ClassName, target) { }

    private protected JavaObject(string className, JavaFake? target)
    {
        ClassName = className;
        Target = target;
    }

    public string ClassName { get; }

    /// <summary>What answers the calls; null where no Java runs.</summary>
    public JavaFake? Target { get; }

    public T Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args, isStatic: false));

    public void Call(string method, params object?[] args) => Invoke(method, args, isStatic: false);

    public T CallStatic<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args, isStatic: true));

    public void CallStatic(string method, params object?[] args) => Invoke(method, args, isStatic: true);

    public T GetStatic<T>(string field) => Target == null ? default! : Convert<T>(Target.ReadStatic(field));

    private object? Invoke(string method, object?[] args, bool isStatic)
    {
        foreach (var arg in args) CheckArgument(arg);
        return Target?.Invoke(method, args, isStatic);
    }

    private static void CheckArgument(object? arg)
    {
        if (arg is null or bool or int or long or float or double or string or string[] or byte[] or JavaObject) return;
        throw new ArgumentException($"A {arg.GetType().Name} cannot be passed to Java.");
    }

    private static T Convert<T>(object? value)
    {
        if (value is JavaFake fake) value = new JavaObject(fake);
        if (value is null) return default!;
        if (value is T typed) return typed;
        var target = typeof(T);
        if (target == typeof(long) || target == typeof(int) || target == typeof(float) || target == typeof(double))
        {
            if (value is int or long or float or double) return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidCastException($"A Java {value.GetType().Name} cannot be read as {target.Name}.");
    }
}

/// <summary>A handle of a Java class by name, for static calls and fields; see <see cref="JavaRegistry"/>.</summary>
public sealed class JavaClass(string className) : JavaObject(className, JavaRegistry.Find(className));
