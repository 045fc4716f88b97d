using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Engine;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>What one window input event was.</summary>
internal enum WindowEventKind
{
    Move,
    Button,
    Key,
    Wheel,
}

/// <summary>
/// One input event as the window system reported it: a pointer move to (X, Y) in window pixels, a mouse button
/// (Code 0 left, 1 right, 2 middle) or key (Code: the library's key number) going down or up, or a wheel turn of
/// Y notches.
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, bool Down, float X, float Y);

/// <summary>
/// The window's input events in the order they arrived. Raylib keeps only each button's state per frame, so a
/// press and a release that arrive between two frames cancel out there and a second wheel turn replaces the
/// first. Its window-system callbacks are therefore chained with our own, which queue every event before
/// passing it on; the window replays the queue each frame. The callback setters are internal to the library and
/// found through its symbol table; when they cannot be found, <see cref="Install"/> says so and the window
/// falls back to the per-frame state.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int Press = 1;
    private const int Release = 0;

    private static readonly List<WindowEvent> Queue = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _nextCursor;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _nextScroll;

    /// <summary>Chains the callbacks of the open window; false (with the reason logged) when that is impossible.</summary>
    public static bool Install()
    {
        string? problem = FindSetters(out var setters);
        if (problem is not null)
        {
            PlatformLog.Warning("window input is read once a frame (quick clicks may be lost): " + problem);
            return false;
        }
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        lock (Queue) Queue.Clear();
        _nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)
            setters.Button(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        _nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)
            setters.Key(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        _nextCursor = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
            setters.Cursor(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
        _nextScroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
            setters.Scroll(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        return true;
    }

    /// <summary>Every event queued since the last call, oldest first.</summary>
    public static List<WindowEvent> TakeAll()
    {
        lock (Queue)
        {
            var events = new List<WindowEvent>(Queue);
            Queue.Clear();
            return events;
        }
    }

    private static void Add(WindowEvent e)
    {
        lock (Queue) Queue.Add(e);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release) Add(new WindowEvent(WindowEventKind.Button, button, action == Press, 0, 0));
        if (_nextButton != null) _nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // Auto-repeat is no new press.
        if (action is Press or Release) Add(new WindowEvent(WindowEventKind.Key, key, action == Press, 0, 0));
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        Add(new WindowEvent(WindowEventKind.Move, 0, false, (float)x, (float)y));
        if (_nextCursor != null) _nextCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        // As the library reads a wheel: the larger of the two axes.
        float notches = (float)(Math.Abs(x) > Math.Abs(y) ? x : y);
        if (notches != 0) Add(new WindowEvent(WindowEventKind.Wheel, 0, false, 0, notches));
        if (_nextScroll != null) _nextScroll(window, x, y);
    }

    private readonly struct Setters
    {
        public required delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> Button { get; init; }
        public required delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> Key { get; init; }
        public required delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> Cursor { get; init; }
        public required delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> Scroll { get; init; }
    }

    /// <summary>
    /// The callback setters inside the loaded library: its file's symbol table gives their offsets, and an
    /// exported function whose address the loader knows checks that the offsets match the loaded copy.
    /// </summary>
    private static string? FindSetters(out Setters setters)
    {
        setters = default;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr library) ||
            !NativeLibrary.TryGetExport(library, "InitWindow", out IntPtr anchor))
            return "the window library is not loaded";
        if (dladdr(anchor, out DlInfo info) == 0 || info.FileName == IntPtr.Zero)
            return "the window library's file is unknown";
        string file = Marshal.PtrToStringUTF8(info.FileName)!;
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Read(File.ReadAllBytes(file),
                ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return $"{file} could not be read: {e.Message}";
        }
        if (symbols.Count < 5) return file + " lists no window-system callbacks";
        ulong loadBase = (ulong)info.Base;
        if (loadBase + symbols["InitWindow"] != (ulong)anchor) return file + " does not match its loaded copy";
        setters = new Setters
        {
            Button = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBase + symbols["glfwSetMouseButtonCallback"]),
            Key = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBase + symbols["glfwSetKeyCallback"]),
            Cursor = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBase + symbols["glfwSetCursorPosCallback"]),
            Scroll = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBase + symbols["glfwSetScrollCallback"]),
        };
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Function offsets from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The offsets of those of <paramref name="names"/> that the file defines as functions.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("no 64-bit little-endian ELF file");
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            var section = Slice(elf, sectionsAt + (ulong)(i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var table = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var stringsHeader = Slice(elf, sectionsAt + (ulong)(link * sectionSize), 64);
            var strings = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            for (int at = 0; at + 24 <= table.Length; at += 24)
            {
                var symbol = table.Slice(at, 24);
                if ((symbol[4] & 0xF) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0) continue;
                var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                name = name[..Math.Max(0, name.IndexOf((byte)0))];
                foreach (var (text, bytes) in wanted)
                {
                    if (name.SequenceEqual(bytes)) found[text] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ulong offset, ulong length)
    {
        if (offset > (ulong)elf.Length || length > (ulong)elf.Length - offset) throw new InvalidDataException("an ELF section lies outside the file");
        return elf.Slice((int)offset, (int)length);
    }
}
