using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Services;

/// <summary>A failed call into the Java side: a missing class, method or field, or an exception thrown there.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The registry of the app's Java classes by full name. On this desktop build every Java class is a stand-in
/// (<see cref="JavaStandInClass"/>) registered by the code that simulates it. Calls are synchronous on the
/// calling thread; a failure reaches the caller as a <see cref="JavaException"/>.
/// </summary>
public static class JavaBridge
{
    private static readonly ConcurrentDictionary<string, JavaStandInClass> Classes = new(StringComparer.Ordinal);

    public static void Register(JavaStandInClass standIn) => Classes[standIn.Name] = standIn;

    public static void Unregister(string className) => Classes.TryRemove(className, out _);

    public static bool HasClass(string className) => Classes.ContainsKey(className);

    /// <summary>A handle of the class; throws <see cref="JavaException"/> when no such class is there.</summary>
    public static JavaClass FindClass(string className) =>
        Classes.TryGetValue(className, out var standIn)
            ? standIn.OpenHandle()
            : throw new JavaException($"java.lang.ClassNotFoundException: {className}");
}

/// <summary>A handle of a Java class: its static methods and fields. Releasing it changes nothing on the Java side.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaStandInClass _standIn;

    internal JavaClass(JavaStandInClass standIn) => _standIn = standIn;

    public string Name => _standIn.Name;

    public bool IsReleased { get; private set; }

    public object? CallStatic(string method, params object?[] args)
    {
        CheckLive();
        return JavaCall.Run(Name, method, () => _standIn.FindStatic(method, args.Length)(args));
    }

    public T? CallStatic<T>(string method, params object?[] args) => JavaCall.Convert<T>(CallStatic(method, args), Name, method);

    public T? GetStatic<T>(string field)
    {
        CheckLive();
        return JavaCall.Convert<T>(_standIn.GetField(field), Name, field);
    }

    public void SetStatic(string field, object? value)
    {
        CheckLive();
        _standIn.SetField(field, value);
    }

    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        _standIn.HandleReleased();
    }

    private void CheckLive()
    {
        if (IsReleased) throw new JavaException($"the handle of {Name} has been released");
    }
}

/// <summary>An object on the Java side, reached by instance method and field names.</summary>
public sealed class JavaObject(string className) : IDisposable
{
    private readonly ConcurrentDictionary<string, JavaMethod> _methods = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public string ClassName { get; } = className;

    /// <summary>Defines an instance method of this stand-in object; <paramref name="arity"/> -1 takes any number of arguments.</summary>
    public JavaObject Method(string name, Func<object?[], object?> body, int arity = -1)
    {
        _methods[name] = new JavaMethod(body, arity);
        return this;
    }

    public JavaObject Field(string name, object? value)
    {
        _fields[name] = value;
        return this;
    }

    public object? Call(string method, params object?[] args) =>
        JavaCall.Run(ClassName, method, () =>
            _methods.TryGetValue(method, out var m) && m.Accepts(args.Length)
                ? m.Body(args)
                : throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method} with {args.Length} arguments"));

    public T? Call<T>(string method, params object?[] args) => JavaCall.Convert<T>(Call(method, args), ClassName, method);

    public T? Get<T>(string field) =>
        _fields.TryGetValue(field, out var value)
            ? JavaCall.Convert<T>(value, ClassName, field)
            : throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{field}");

    public void Dispose()
    {
    }
}

/// <summary>A stand-in Java class: static methods and static fields defined by the code that simulates it.</summary>
public sealed class JavaStandInClass(string name)
{
    private readonly ConcurrentDictionary<string, JavaMethod> _statics = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private int _openHandles;

    public string Name { get; } = name;

    /// <summary>Handles of this class looked up and not yet released; a caller that leaks them shows here.</summary>
    public int OpenHandles => Volatile.Read(ref _openHandles);

    internal JavaClass OpenHandle()
    {
        Interlocked.Increment(ref _openHandles);
        return new JavaClass(this);
    }

    internal void HandleReleased() => Interlocked.Decrement(ref _openHandles);

    /// <summary>Defines a static method; <paramref name="arity"/> -1 takes any number of arguments.</summary>
    public JavaStandInClass Static(string method, Func<object?[], object?> body, int arity = -1)
    {
        _statics[method] = new JavaMethod(body, arity);
        return this;
    }

    public JavaStandInClass Field(string field, object? value)
    {
        _fields[field] = value;
        return this;
    }

    internal Func<object?[], object?> FindStatic(string method, int argumentCount) =>
        _statics.TryGetValue(method, out var found) && found.Accepts(argumentCount)
            ? found.Body
            : throw new JavaException($"java.lang.NoSuchMethodError: {Name}.{method} with {argumentCount} arguments");

    internal object? GetField(string field) =>
        _fields.TryGetValue(field, out var value) ? value : throw new JavaException($"java.lang.NoSuchFieldError: {Name}.{field}");

    internal void SetField(string field, object? value)
    {
        if (!_fields.ContainsKey(field)) throw new JavaException($"java.lang.NoSuchFieldError: {Name}.{field}");
        _fields[field] = value;
    }
}

/// <summary>
/// The base of host objects that implement a Java interface: the Java side calls them by method name, on its own
/// threads, and the call reaches the host method of the same name and argument count.
/// </summary>
public abstract class JavaProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;

    /// <summary>Called by the Java side; a missing method is a <see cref="JavaException"/> for that side.</summary>
    public object? Invoke(string method, params object?[] args)
    {
        var target = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Length)
            ?? throw new JavaException($"{InterfaceName} has no method {method} with {args.Length} arguments");
        try
        {
            return target.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new JavaException($"{InterfaceName}.{method} failed: {e.InnerException.Message}", e.InnerException);
        }
    }
}

internal sealed record JavaMethod(Func<object?[], object?> Body, int Arity)
{
    public bool Accepts(int count) => Arity < 0 || Arity == count;
}

internal static class JavaCall
{
    public static object? Run(string className, string method, Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException($"{className}.{method} threw {e.GetType().Name}: {e.Message}", e);
        }
    }

    public static T? Convert<T>(object? value, string className, string member) => value switch
    {
        null => default,
        T typed => typed,
        _ => throw new JavaException($"{className}.{member} gave a {value.GetType().Name}, not a {typeof(T).Name}"),
    };
}
