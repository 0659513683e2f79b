using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PoseStack.Desktop.Tests;

/// <summary>What a user does to a window, sent as real X events: xdotool for pointer, keys and size, Xlib for closing.</summary>
internal static class X11Client
{
    private const int ClientMessage = 33;
    private const long NoEventMask = 0;

    /// <summary>Runs xdotool on the display and returns its output; fails the test on an error.</summary>
    public static string Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} hung");
        }

        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {stderr.Result}");
        return stdout.Result.Trim();
    }

    /// <summary>The id of the first window with this title, waiting for it to appear.</summary>
    public static string FindWindow(string display, string title) =>
        Xdotool(display, "search", "--sync", "--name", title).Split('\n')[0].Trim();

    /// <summary>
    /// Presses keys together and holds them a few frames before letting go, as fingers do, so a
    /// test sees the game across frames with the keys held and not only a tap's press.
    /// </summary>
    public static void PressKeys(string display, params string[] keys)
    {
        foreach (var key in keys)
        {
            Xdotool(display, "keydown", key);
        }

        Thread.Sleep(150);
        for (var i = keys.Length - 1; i >= 0; i--)
        {
            Xdotool(display, "keyup", keys[i]);
        }
    }

    /// <summary>The window's place and size on the display.</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string display, string windowId)
    {
        var values = new Dictionary<string, int>();
        foreach (var line in Xdotool(display, "getwindowgeometry", "--shell", windowId).Split('\n'))
        {
            var eq = line.IndexOf('=');
            if (eq > 0 && int.TryParse(line.AsSpan(eq + 1), System.Globalization.CultureInfo.InvariantCulture, out var value))
            {
                values[line[..eq]] = value;
            }
        }

        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Where the window's top-left corner is on the screen, which plain pointer moves count from.</summary>
    public static System.Drawing.Point WindowOrigin(string display, string windowId)
    {
        var (x, y, _, _) = Geometry(display, windowId);
        return new System.Drawing.Point(x, y);
    }

    /// <summary>Asks the window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public static void RequestClose(string display, string windowId)
    {
        var dpy = XOpenDisplay(display);
        Assert.True(dpy != 0, $"cannot open display {display}");
        try
        {
            var window = nuint.Parse(windowId);
            var protocols = XInternAtom(dpy, "WM_PROTOCOLS", false);
            var delete = XInternAtom(dpy, "WM_DELETE_WINDOW", false);
            var e = new XClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = protocols,
                Format = 32,
                Data0 = (nint)delete,
            };
            Assert.NotEqual(0, XSendEvent(dpy, window, false, (nint)NoEventMask, ref e));
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    /// <summary>
    /// Waits until the window holds the keyboard focus. A window that opens fullscreen with no window
    /// manager takes the focus itself a moment after it appears, and keys sent before then go to no
    /// window at all.
    /// </summary>
    public static void WaitForFocus(string display, string windowId, int seconds = 10)
    {
        var dpy = XOpenDisplay(display);
        Assert.True(dpy != 0, $"cannot open display {display}");
        try
        {
            var window = nuint.Parse(windowId);
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            nuint focus;
            while (XGetInputFocus(dpy, out focus, out _) != 0 && focus != window && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            Assert.True(focus == window, $"window {windowId} did not get the keyboard focus in {seconds} s (it is at {focus})");
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint eventMask, ref XClientMessageEvent e);

    [DllImport("libX11.so.6")]
    private static extern int XGetInputFocus(nint display, out nuint focus, out int revertTo);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>Xlib's XClientMessageEvent padded to the size of the XEvent union (24 longs).</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0;
        public nint Data1;
        public nint Data2;
        public nint Data3;
        public nint Data4;
    }
}
