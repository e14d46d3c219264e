using System.Diagnostics;
using System.Runtime.InteropServices;
using Ballad.Desktop;
using Ballad.Desktop.Widgets;
using Ballad.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Bench;

/// <summary>
/// A window of this process drawing the screens as the host does (the host's font, sprites and
/// widget painter), on DISPLAY or on a private Xvfb started for the bench.
/// </summary>
sealed partial class BenchWindow : IDisposable
{
    readonly Process? server;
    readonly HostWindow window;
    readonly GameFont font;
    readonly Sprites sprites;
    readonly WidgetPainter painter = new();

    BenchWindow(Process? server)
    {
        this.server = server;
        window = new HostWindow(480, 720);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        font = GameFont.Load(FontChoice.Files(assets, ""), Codepoints.Build(Codepoints.AssetTexts(assets)));
        sprites = new Sprites(assets);
        Console.WriteLine($"window 480x720 on display {Environment.GetEnvironmentVariable("DISPLAY")}, {font.GlyphCount} glyphs");
    }

    public static BenchWindow Open()
    {
        var (display, server) = WindowHost.Display();
        // The window library reads the display from the process's own environment.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = SetEnv("DISPLAY", display, 1);
        return new BenchWindow(server);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public void Draw(Kernel kernel)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 20, 60, 255));
        painter.Draw(kernel, window.Canvas, font, sprites);
    }

    public void Present() => Raylib.EndDrawing();

    public void Dispose()
    {
        sprites.Dispose();
        font.Dispose();
        window.Dispose();
        WindowHost.Stop(server);
    }
}
