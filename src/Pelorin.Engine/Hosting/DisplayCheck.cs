using System.Runtime.InteropServices;

namespace Pelorin.Engine;

/// <summary>Tells, before a window is made, whether a display can be reached. Without one the windowing
/// library only warns and the process then crashes inside it, so the host asks first.</summary>
public static class DisplayCheck
{
    /// <summary>What stands in the way of opening a window, or null when a display is there.</summary>
    public static string? Problem()
    {
        // Windows and macOS always have their desktop; X11 and Wayland are reached through the environment.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland)) return "no display is set (neither DISPLAY nor WAYLAND_DISPLAY)";
        if (string.IsNullOrEmpty(x11)) return null; // Wayland only: trust the compositor's socket
        return CanOpenX11() is false ? $"the display '{x11}' cannot be opened" : null;
    }

    /// <summary>Opens and closes a connection to the X server named by DISPLAY; null when Xlib is not there
    /// to ask.</summary>
    private static bool? CanOpenX11()
    {
        // Xlib stays loaded: it registers thread-exit handlers that must not outlive its code, and the
        // windowing library loads it again anyway. Asked once per process.
        lock (Gate)
        {
            if (_x11Checked) return _x11Opens;
            _x11Checked = true;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) ||
                !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return _x11Opens = null;
            unsafe
            {
                var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
                if (display != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)close)(display);
                return _x11Opens = display != IntPtr.Zero;
            }
        }
    }

    private static readonly object Gate = new();
    private static bool _x11Checked;
    private static bool? _x11Opens;
}
