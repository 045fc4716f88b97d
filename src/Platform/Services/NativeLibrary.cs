using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using SystemNativeLibrary = System.Runtime.InteropServices.NativeLibrary;

namespace Platform.Services;

/// <summary>A native library that cannot be loaded, or an entry point it does not have.</summary>
public sealed class NativeLibraryException(string message) : Exception(message);

/// <summary>
/// A native library loaded by name, whose entry points are found by name. A library name is looked up first
/// among the in-process stand-ins (tables of C-calling-convention function pointers registered by
/// <see cref="RegisterStandIn"/>), then on disk by the name itself and as "lib{name}.so". A library that
/// loads is kept for the life of the process; one that fails is tried again on the next load.
/// Passing rules for callers: texts go in as NUL-terminated UTF-8 copies freed right after the call
/// (<see cref="NativeText.Borrow"/>), a returned text is read and released with the C allocator
/// (<see cref="NativeText.TakeReturned"/>), booleans cross as 32-bit integers (<see cref="NativeText.Bool"/>).
/// </summary>
public sealed class NativeLibrary
{
    private static readonly ConcurrentDictionary<string, NativeLibrary> Loaded = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, IntPtr>> StandIns = new(StringComparer.Ordinal);

    private readonly IntPtr _handle;
    private readonly IReadOnlyDictionary<string, IntPtr>? _standInEntries;

    private NativeLibrary(string name, IntPtr handle, IReadOnlyDictionary<string, IntPtr>? standInEntries)
    {
        Name = name;
        _handle = handle;
        _standInEntries = standInEntries;
    }

    public string Name { get; }

    public bool IsStandIn => _standInEntries is not null;

    /// <summary>Makes <paramref name="name"/> load as an in-process library with these entry points.</summary>
    public static void RegisterStandIn(string name, IReadOnlyDictionary<string, IntPtr> entries)
    {
        StandIns[name] = new Dictionary<string, IntPtr>(entries, StringComparer.Ordinal);
        Loaded.TryRemove(name, out _);
    }

    public static void RemoveStandIn(string name)
    {
        StandIns.TryRemove(name, out _);
        Loaded.TryRemove(name, out _);
    }

    /// <summary>The library of this name; throws <see cref="NativeLibraryException"/> naming it when it cannot be loaded.</summary>
    public static NativeLibrary Load(string name)
    {
        if (Loaded.TryGetValue(name, out var known)) return known;
        NativeLibrary library;
        if (StandIns.TryGetValue(name, out var entries))
        {
            library = new NativeLibrary(name, IntPtr.Zero, entries);
        }
        else
        {
            IntPtr handle = IntPtr.Zero;
            bool found = name.Length > 0
                && (SystemNativeLibrary.TryLoad(name, out handle) || SystemNativeLibrary.TryLoad("lib" + name + ".so", out handle));
            if (!found) throw new NativeLibraryException($"native library \"{name}\" cannot be loaded");
            library = new NativeLibrary(name, handle, null);
        }
        return Loaded.GetOrAdd(name, library);
    }

    /// <summary>The address of the entry point; throws <see cref="NativeLibraryException"/> naming library and entry when absent.</summary>
    public IntPtr GetEntry(string entryName) =>
        TryGetEntry(entryName, out IntPtr address)
            ? address
            : throw new NativeLibraryException($"entry point \"{entryName}\" not found in native library \"{Name}\"");

    public bool TryGetEntry(string entryName, out IntPtr address)
    {
        if (_standInEntries is not null)
            return _standInEntries.TryGetValue(entryName, out address) && address != IntPtr.Zero;
        return SystemNativeLibrary.TryGetExport(_handle, entryName, out address);
    }
}

/// <summary>The passing rules for texts and booleans at a native call.</summary>
public static class NativeText
{
    [ThreadStatic]
    private static long _borrowed;

    [ThreadStatic]
    private static long _released;

    /// <summary>Argument texts made by <see cref="Borrow"/> on this thread so far; a leak check compares it with <see cref="ReleasedOnThisThread"/>.</summary>
    public static long BorrowedOnThisThread => _borrowed;

    /// <summary>Argument texts released on this thread so far.</summary>
    public static long ReleasedOnThisThread => _released;

    /// <summary>A NUL-terminated UTF-8 copy of the text (a null pointer for null), freed when disposed.</summary>
    public static Utf8Argument Borrow(string? text)
    {
        IntPtr pointer = Allocate(text);
        if (pointer != IntPtr.Zero) _borrowed++;
        return new Utf8Argument(pointer);
    }

    /// <summary>Copies of several texts for one call, made in order and released in the same order when disposed.</summary>
    public static Utf8Arguments BorrowAll(params ReadOnlySpan<string?> texts)
    {
        var pointers = new IntPtr[texts.Length];
        try
        {
            for (int i = 0; i < texts.Length; i++) pointers[i] = Borrow(texts[i]).Pointer;
        }
        catch
        {
            new Utf8Arguments(pointers).Dispose();
            throw;
        }
        return new Utf8Arguments(pointers);
    }

    /// <summary>
    /// A NUL-terminated UTF-8 copy made with the C allocator, for a native side that releases it, such as a
    /// stand-in library returning a text.
    /// </summary>
    public static unsafe IntPtr Allocate(string? text)
    {
        if (text is null) return IntPtr.Zero;
        int length = System.Text.Encoding.UTF8.GetByteCount(text);
        byte* memory = (byte*)NativeMemory.Alloc((nuint)length + 1);
        System.Text.Encoding.UTF8.GetBytes(text, new Span<byte>(memory, length));
        memory[length] = 0;
        return (IntPtr)memory;
    }

    /// <summary>Reads a text that a native call returned and releases it with the C allocator; null for a null pointer.</summary>
    public static unsafe string? TakeReturned(IntPtr text)
    {
        if (text == IntPtr.Zero) return null;
        string result = Marshal.PtrToStringUTF8(text) ?? "";
        NativeMemory.Free((void*)text);
        return result;
    }

    public static int Bool(bool value) => value ? 1 : 0;

    public static bool Bool(int value) => value != 0;

    /// <summary>A text argument that lives for one native call.</summary>
    public readonly struct Utf8Argument(IntPtr pointer) : IDisposable
    {
        public IntPtr Pointer { get; } = pointer;

        public void Dispose() => Release(Pointer);
    }

    /// <summary>Texts that live for one native call.</summary>
    public sealed class Utf8Arguments : IDisposable
    {
        private readonly IntPtr[] _pointers;

        internal Utf8Arguments(IntPtr[] pointers) => _pointers = pointers;

        public IntPtr this[int index] => _pointers[index];

        public void Dispose()
        {
            for (int i = 0; i < _pointers.Length; i++)
            {
                Release(_pointers[i]);
                _pointers[i] = IntPtr.Zero;
            }
        }
    }

    private static unsafe void Release(IntPtr pointer)
    {
        if (pointer == IntPtr.Zero) return;
        NativeMemory.Free((void*)pointer);
        _released++;
    }
}
