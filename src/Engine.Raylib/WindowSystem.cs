using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// What the window library leaves out about the desktop's window system: whether a display is there at all, the
/// mouse buttons as events rather than per-frame states, and a window that the window system has taken away.
/// Linux (X11) only; elsewhere every answer is "nothing to report".
/// </summary>
internal static unsafe class WindowSystem
{
    const string X11 = "libX11.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);
    [DllImport(X11)] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    const byte BadWindow = 3, BadDrawable = 9;

    /// <summary>
    /// Why no window can open on the display, or null when it answers. The test connection stays open (close it with
    /// <see cref="CloseProbe"/> once the window is open): an X server whose last client leaves resets itself and
    /// refuses connections meanwhile.
    /// </summary>
    internal static string? DisplayUnavailable(string? display, bool linux, out IntPtr probe)
    {
        probe = IntPtr.Zero;
        if (!linux) return null;
        const string Advice = "run with --headless to play without a window, or start the game inside a desktop session (or under xvfb-run)";
        if (string.IsNullOrEmpty(display)) return $"No display to open the window on (DISPLAY is not set): {Advice}.";
        try
        {
            probe = XOpenDisplay(IntPtr.Zero);
            return probe == IntPtr.Zero ? $"The display '{display}' does not answer: {Advice}." : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 library ({X11}) is missing, so no window can open: {Advice}.";
        }
    }

    public static void CloseProbe(IntPtr probe)
    {
        if (probe != IntPtr.Zero) XCloseDisplay(probe);
    }

    // ---- the window taken away ------------------------------------------------------------------

    static volatile bool _windowLost;
    static int _otherError;
    static Action? _connectionLost;

    /// <summary>True once the window system reported the window gone (destroyed by another program).</summary>
    public static bool WindowLost => _windowLost;

    /// <summary>
    /// Replaces the X library's handlers, which end the process with code 1, by ones that let the game close
    /// itself: a destroyed window is noted for the loop; a lost connection runs the callback (the game's quit) and
    /// ends the process with code 0, because no X call can follow it.
    /// </summary>
    public static void WatchWindow(Action connectionLost)
    {
        if (!OperatingSystem.IsLinux()) return;
        _windowLost = false;
        _connectionLost = connectionLost;
        try
        {
            XSetErrorHandler(&OnXError);
            XSetIOErrorHandler(&OnXConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>An X error that does not mean the window is gone (code and request, packed), once; 0 when none.</summary>
    public static (int Code, int Request)? TakeOtherError()
    {
        int e = Interlocked.Exchange(ref _otherError, 0);
        return e == 0 ? null : (e & 0xFF, e >> 8);
    }

    [UnmanagedCallersOnly]
    static int OnXError(IntPtr display, XErrorEvent* e)
    {
        // Every later request on a destroyed window (or its drawing surface) fails the same way; the loop closes
        // at its next frame. Anything else is reported and the game goes on.
        if (e->ErrorCode is BadWindow or BadDrawable || e->ErrorCode >= 128) _windowLost = true;
        else Volatile.Write(ref _otherError, e->ErrorCode | e->RequestCode << 8);
        return 0;
    }

    [UnmanagedCallersOnly]
    static int OnXConnectionLost(IntPtr display)
    {
        try { _connectionLost?.Invoke(); }
        catch (Exception) { }
        Environment.Exit(0);
        return 0;
    }

    // ---- mouse buttons as events ----------------------------------------------------------------

    // The window library keeps only each button's state at the end of a frame's event poll, so a press and a
    // release inside one poll leave no trace; its bundled window layer still calls a per-window button callback
    // for each of them. That layer is linked in without exports: its functions are found in the library's own
    // symbol table.
    static readonly object Gate = new();
    static readonly List<(int Button, bool Pressed)> Buttons = new();
    static delegate* unmanaged<IntPtr, int, int, int, void> _chained;

    /// <summary>True while the window's button callback reports into <see cref="TakeButtonEvents"/>.</summary>
    public static bool ButtonEventsHooked { get; private set; }

    /// <summary>Puts a recording callback in front of the window library's own; false where it cannot be found.</summary>
    public static bool HookButtonEvents()
    {
        if (ButtonEventsHooked) return true;
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
            HiddenFunction("glfwSetMouseButtonCallback");
        if (set is null) return false;
        _chained = set(window, &OnMouseButton);
        ButtonEventsHooked = true;
        return true;
    }

    /// <summary>Forgets the hook when the window closes (the callback goes with the window).</summary>
    public static void Unhook()
    {
        ButtonEventsHooked = false;
        _chained = null;
        lock (Gate) Buttons.Clear();
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // 1 is a press, 0 a release; the library's own callback still keeps its states and gestures.
        if (action is 0 or 1) lock (Gate) Buttons.Add((button, action == 1));
        if (_chained is not null) _chained(window, button, action, mods);
    }

    /// <summary>Moves the recorded button events, oldest first, into the list.</summary>
    public static void TakeButtonEvents(List<(int Button, bool Pressed)> into)
    {
        lock (Gate)
        {
            into.AddRange(Buttons);
            Buttons.Clear();
        }
    }

    // ---- functions the library does not export ---------------------------------------------------

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")] static extern int DlAddr(IntPtr address, DlInfo* info);

    static Dictionary<string, long>? _symbols;

    /// <summary>The address of a function of the window library by its symbol-table name; null when absent.</summary>
    internal static IntPtr HiddenFunction(string name)
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var exported = NativeLibrary.GetExport(lib, "InitWindow");
            DlInfo info;
            if (DlAddr(exported, &info) == 0 || info.FileName == IntPtr.Zero) return IntPtr.Zero;
            _symbols ??= ReadSymbols(Marshal.PtrToStringUTF8(info.FileName)!);
            // The file's own record of an exported function must land where the loader put it, or the file read
            // is not the one loaded.
            if (!_symbols.TryGetValue("InitWindow", out long initWindow) || info.FileBase + (nint)initWindow != exported) return IntPtr.Zero;
            return _symbols.TryGetValue(name, out long value) ? info.FileBase + (nint)value : IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>The function symbols of a 64-bit little-endian ELF file's symbol table, by name.</summary>
    internal static Dictionary<string, long> ReadSymbols(string path)
    {
        var b = File.ReadAllBytes(path).AsSpan();
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long shoff = BinaryPrimitives.ReadInt64LittleEndian(b[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3C..]);
        ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, int index, out int type, out int link)
        {
            var h = file.Slice(checked((int)shoff + index * shentsize), 64);
            type = BinaryPrimitives.ReadInt32LittleEndian(h[4..]);
            link = BinaryPrimitives.ReadInt32LittleEndian(h[0x28..]);
            long offset = BinaryPrimitives.ReadInt64LittleEndian(h[0x18..]), size = BinaryPrimitives.ReadInt64LittleEndian(h[0x20..]);
            return file.Slice(checked((int)offset), checked((int)size));
        }
        const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24;
        for (int i = 0; i < shnum; i++)
        {
            var symbols = Section(b, i, out int type, out int link);
            if (type != SymbolTable) continue;
            var names = Section(b, link, out _, out _);
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var s = symbols.Slice(at, SymbolSize);
                if ((s[4] & 0xF) != FunctionType) continue;
                int nameAt = BinaryPrimitives.ReadInt32LittleEndian(s);
                long value = BinaryPrimitives.ReadInt64LittleEndian(s[8..]);
                if (value == 0 || (uint)nameAt >= (uint)names.Length) continue;
                var rest = names[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                result.TryAdd(System.Text.Encoding.ASCII.GetString(rest[..end]), value);
            }
        }
        return result;
    }
}
