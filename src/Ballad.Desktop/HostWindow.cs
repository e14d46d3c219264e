using Ballad.UI.Widgets;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>The native window: creation, fullscreen toggle, frame pacing, focus and minimise state.</summary>
public sealed class HostWindow : IDisposable, Ballad.Platform.IWindowMode
{
    public const string Title = "Ballad";

    int windowedWidth;
    int windowedHeight;
    bool lastActive = true;

    /// <param name="fit">picks the size from the monitor's (width, height) once the window system is up; null keeps the size given</param>
    public HostWindow(int width, int height, Func<int, int, (int Width, int Height)>? fit = null, bool borderless = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A window to be fitted opens hidden, so it is first seen at its size.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (fit is null ? 0 : ConfigFlags.HiddenWindow));
        // The window library crashes the process when it has no display to open on. The probe's
        // connection stays open while the window opens, so the server sees no client leave then.
        using (OperatingSystem.IsLinux() ? ProbeDisplay() : null)
        {
            Raylib.InitWindow(width, height, Title);
        }
        if (!Raylib.IsWindowReady())
        {
            // Any further window call would crash the process on the missing window.
            throw new WindowUnavailableException("the window could not be opened on the display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }
        // Escape is the back key of the game, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(240, 360);
        if (fit is not null)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            (width, height) = fit(mw, mh);
            Raylib.SetWindowSize(width, height);
            if (mw > 0 && mh > 0)
            {
                var at = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)at.X + (mw - width) / 2, (int)at.Y + (mh - height) / 2);
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        windowedWidth = width;
        windowedHeight = height;
        if (borderless)
        {
            ToggleFullScreen();
        }
    }

    /// <summary>The size of the window when not full screen (what is remembered for the next start).</summary>
    public (int Width, int Height) WindowedSize => FullScreen ? (windowedWidth, windowedHeight) : (Width, Height);

    /// <summary>Borderless full screen over the whole monitor.</summary>
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen)
            {
                ToggleFullScreen();
            }
        }
    }

    static X11Display ProbeDisplay() =>
        X11Display.Connect(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out var problem)
        ?? throw new WindowUnavailableException("the window could not be opened: " + problem);

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public UiCanvas Canvas => new(Width, Height);

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>F11 switches between the window and a borderless full screen.</summary>
    public void HandleFullscreenKey()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullScreen();
        }
    }

    void ToggleFullScreen()
    {
        if (!FullScreen)
        {
            windowedWidth = Width;
            windowedHeight = Height;
        }
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// Whether the app is in the foreground: false while minimised or unfocused. Returns the
    /// change since the last call (null when unchanged), for the app-pause callback.
    /// </summary>
    public bool? PollActiveChange()
    {
        var active = !Raylib.IsWindowMinimized() && Raylib.IsWindowFocused();
        if (active == lastActive)
        {
            return null;
        }
        lastActive = active;
        return active;
    }

    /// <summary>
    /// The back key: Escape, or the mouse's back button. GLFW reports the back (thumb) button of
    /// a mouse as its fourth button, which Raylib names Side; Raylib's Back is a seventh button
    /// few mice have.
    /// </summary>
    public static bool BackPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.Escape)
        || Raylib.IsMouseButtonPressed(MouseButton.Side)
        || Raylib.IsMouseButtonPressed(MouseButton.Back);

    /// <summary>The wheel and the keys that move through and press the on-screen controls.</summary>
    public static void FeedNavigation(Engine.InputState input)
    {
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Scroll(wheel);
        }
        foreach (var (key, nav) in NavKeys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
            {
                input.PressKey(nav);
            }
        }
        input.SetSteerKeys(SteerKeys());
        FeedText(input);
    }

    /// <summary>Typed characters, Backspace and files dropped onto the window.</summary>
    static void FeedText(Engine.InputState input)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && System.Text.Rune.IsValid(c))
            {
                input.TypeText(char.ConvertFromUtf32(c));
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.Erase();
        }
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            var paths = new List<string>();
            unsafe
            {
                for (var i = 0; i < files.Count; i++)
                {
                    paths.Add(System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]) ?? "");
                }
            }
            Raylib.UnloadDroppedFiles(files);
            input.DropFiles(paths);
        }
    }

    static readonly (KeyboardKey, Engine.NavKey)[] NavKeys =
    [
        (KeyboardKey.Up, Engine.NavKey.Up),
        (KeyboardKey.Down, Engine.NavKey.Down),
        (KeyboardKey.Left, Engine.NavKey.Left),
        (KeyboardKey.Right, Engine.NavKey.Right),
        (KeyboardKey.Enter, Engine.NavKey.Submit),
        (KeyboardKey.KpEnter, Engine.NavKey.Submit),
        (KeyboardKey.Space, Engine.NavKey.Submit),
        (KeyboardKey.P, Engine.NavKey.Pause),
    ];

    /// <summary>The steering keys held: the arrows and A/D, -1 left, +1 right, 0 for none or both.</summary>
    public static float SteerKeys()
    {
        var left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        var right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        return (right ? 1f : 0f) - (left ? 1f : 0f);
    }

    /// <summary>Writes the current frame (call after drawing, before EndDrawing) as a PNG.</summary>
    public static void CaptureFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The folder was checked at start (HostOptions.CheckOutputs).
            if (!Raylib.ExportImage(image, path))
            {
                Engine.Log.Error("screenshot could not be written: " + path);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Raylib.CloseWindow();
}

/// <summary>The window system refused the window (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
