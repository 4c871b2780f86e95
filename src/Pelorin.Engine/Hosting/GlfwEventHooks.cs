using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelorin.Engine;

/// <summary>Catches the window's mouse-button and key events as they arrive, in order, so that a click or a key
/// tap shorter than one frame is not lost to raylib's once-a-frame state. raylib keeps its windowing library
/// (GLFW) inside its native library without exporting it; the library's symbol table tells where its callback
/// setters lie, and our callbacks hand each event on to raylib's own. Where the symbols cannot be found (a
/// stripped build, another platform), <see cref="Install"/> returns false and the host polls instead.</summary>
internal static unsafe class GlfwEventHooks
{
    public readonly record struct Event(bool Key, int Code, int Action, System.Numerics.Vector2 Mouse);

    private static readonly List<Event> Pending = new();
    private static IntPtr _previousMouse, _previousKey;
    private static bool _installed;
    private static IntPtr _drop, _window;

    /// <summary>Events since the last <see cref="Drain"/>, oldest first.</summary>
    public static List<Event> Drain(List<Event> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
        return into;
    }

    public static bool Installed => _installed;

    /// <summary>Hooks the current window (call after the window opened, on its thread).</summary>
    public static bool Install()
    {
        if (_installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var module = FindRaylibModule();
            if (module == null) return false;
            var symbols = ReadFunctionSymbols(module, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "InitWindow", "CloseWindow",
                "glfwSwapInterval", "WindowDropCallback");
            if (!symbols.ContainsKey("glfwGetCurrentContext") || !symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwSetKeyCallback") ||
                !symbols.ContainsKey("InitWindow") || !symbols.ContainsKey("CloseWindow")) return false;
            var handle = NativeLibrary.Load(module);
            // The load address, from two exported functions: both must agree, or the table is not this library's.
            long baseA = (long)NativeLibrary.GetExport(handle, "InitWindow") - (long)symbols["InitWindow"];
            long baseB = (long)NativeLibrary.GetExport(handle, "CloseWindow") - (long)symbols["CloseWindow"];
            if (baseA != baseB) return false;
            var getContext = (delegate* unmanaged<IntPtr>)(baseA + (long)symbols["glfwGetCurrentContext"]);
            var setMouse = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(baseA + (long)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(baseA + (long)symbols["glfwSetKeyCallback"]);
            var window = getContext();
            if (window == IntPtr.Zero) return false;
            _previousMouse = setMouse(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouseButton);
            _previousKey = setKey(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
            _swapInterval = symbols.TryGetValue("glfwSwapInterval", out var swap) ? (IntPtr)(baseA + (long)swap) : IntPtr.Zero;
            _drop = symbols.TryGetValue("WindowDropCallback", out var drop) ? (IntPtr)(baseA + (long)drop) : IntPtr.Zero;
            _window = window;
            _installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or UnauthorizedAccessException or ArgumentException)
        {
            EngineConsole.Warning("Window input events are polled once a frame: " + e.Message);
            return false;
        }
    }

    private static IntPtr _swapInterval;

    /// <summary>Sets how many display refreshes a frame's buffer swap waits for (0: none). raylib only ever asks
    /// for 1; left alone, the driver's default applies, which waits on many. False where it cannot be set.</summary>
    public static bool SetSwapInterval(int interval)
    {
        if (!_installed || _swapInterval == IntPtr.Zero) return false;
        ((delegate* unmanaged<int, void>)_swapInterval)(interval);
        return true;
    }

    /// <summary>Forgets the hooks (the window is gone; a new one is hooked anew).</summary>
    public static void Uninstall()
    {
        _swapInterval = IntPtr.Zero;
        _installed = false;
        _previousMouse = _previousKey = IntPtr.Zero;
        _drop = _window = IntPtr.Zero;
        Pending.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (_previousMouse != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, void>)_previousMouse)(window, button, action, mods);
        Pending.Add(new Event(false, button, action, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_previousKey != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, int, void>)_previousKey)(window, key, scancode, action, mods);
        Pending.Add(new Event(true, key, action, default));
    }

    /// <summary>Hands files to raylib as the windowing library does when files are dropped on the window: through
    /// raylib's own drop callback, so <c>IsFileDropped</c> and <c>LoadDroppedFiles</c> report them on the next
    /// poll. False where the callback cannot be found.</summary>
    public static bool Drop(IReadOnlyList<string> paths)
    {
        if (!_installed || _drop == IntPtr.Zero || _window == IntPtr.Zero || paths.Count == 0) return false;
        var drop = (delegate* unmanaged<IntPtr, int, IntPtr*, void>)_drop;
        var window = _window;
        var strings = paths.Select(p => Marshal.StringToCoTaskMemUTF8(p)).ToArray();
        try
        {
            fixed (IntPtr* list = strings) drop(window, strings.Length, list);
        }
        finally
        {
            foreach (var p in strings) Marshal.FreeCoTaskMem(p);
        }
        return true;
    }

    private static string? FindRaylibModule()
    {
        foreach (ProcessModule m in Process.GetCurrentProcess().Modules)
        {
            var name = Path.GetFileName(m.FileName);
            if (name.StartsWith("libraylib.so", StringComparison.Ordinal)) return m.FileName;
        }
        return null;
    }

    /// <summary>The values (offsets in the library) of the named function symbols of an ELF64 library's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadFunctionSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var wanted = new HashSet<string>(names);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + i * shentsize), shentsize);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2) continue; // SHT_SYMTAB
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = span.Slice((int)(shoff + link * shentsize), shentsize);
            long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            if (entsize < 24) continue;
            for (long s = offset; s + entsize <= offset + size; s += entsize)
            {
                var sym = span.Slice((int)s, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                int nameAt = (int)(strOffset + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
