using System.Collections.Concurrent;

namespace Engine;

/// <summary>One recorded call into a stand-in Java class or object.</summary>
public readonly record struct JavaCall(string Method, object?[] Args, bool IsStatic);

/// <summary>
/// A stand-in for a Java class and its objects: static methods, instance methods and static fields by
/// name, answered by the functions a test gives. Every call is recorded in <see cref="Calls"/>; a method
/// or field the fake does not know fails as it would on the phone.
/// </summary>
public sealed class JavaFake(string className)
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _statics = new();
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _methods = new();
    private readonly ConcurrentDictionary<string, Func<object?>> _fields = new();
    private readonly ConcurrentQueue<JavaCall> _calls = new();

    public string ClassName { get; } = className;

    public IReadOnlyList<JavaCall> Calls => _calls.ToArray();

    public JavaFake OnStatic(string method, Func<object?[], object?> body)
    {
        _statics[method] = body;
        return this;
    }

    public JavaFake OnCall(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    public JavaFake StaticField(string field, Func<object?> read)
    {
        _fields[field] = read;
        return this;
    }

    public JavaFake StaticField(string field, object? value) => StaticField(field, () => value);

    internal object? Invoke(string method, object?[] args, bool isStatic)
    {
        _calls.Enqueue(new JavaCall(method, args, isStatic));
        var table = isStatic ? _statics : _methods;
        if (!table.TryGetValue(method, out var body))
            throw new JavaException($"No {(isStatic ? "static " : "")}method {method} on {ClassName}");
        return body(args);
    }

    internal object? ReadStatic(string field) =>
        _fields.TryGetValue(field, out var read) ? read() : throw new JavaException($"No static field {field} on {ClassName}");
}

/// <summary>A failure raised on the Java side (an unknown method or field, or a throwing method).</summary>
public sealed class JavaException(string message) : Exception(message);
