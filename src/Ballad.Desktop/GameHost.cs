using System.Diagnostics;
using System.Reflection;
using Ballad.Engine;
using Ballad.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop;

/// <summary>Opens the window and runs the frame loop: input and time into the game, then drawing.</summary>
public sealed class GameHost
{
    readonly HostOptions options;
    readonly DataPaths paths;

    public GameHost(HostOptions options, DataPaths paths)
    {
        this.options = options;
        this.paths = paths;
    }

    public static string Version =>
        Assembly.GetExecutingAssembly().GetName().Version?.ToString(3) ?? "0.0.0";

    public int Run()
    {
        using var window = new HostWindow(options.Width, options.Height);
        var codepoints = Codepoints.Build(Codepoints.AssetTexts(paths.AssetsFolder));
        using var font = GameFont.Load(paths.Asset(Path.Combine("fonts", "DejaVuSans.ttf")), codepoints);
        using var frameLog = options.LogFrames is null ? null : new StreamWriter(options.LogFrames);

        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (!window.CloseRequested)
        {
            window.HandleFullscreenKey();
            if (HostWindow.BackPressed())
            {
                break;
            }
            var dt = Raylib.GetFrameTime();
            frameLog?.WriteLine((dt * 1000).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            LoadingView.Draw(font, window.Canvas, Version, clock.Elapsed.TotalSeconds);
            frames++;
            var last = options.Frames > 0 && frames >= options.Frames;
            if (last && options.Screenshot is not null)
            {
                HostWindow.CaptureFrame(options.Screenshot);
            }
            Raylib.EndDrawing();
            if (frames == 1)
            {
                Log.Info($"first frame drawn {SinceProcessStart().TotalMilliseconds:0} ms after start");
            }
            if (last)
            {
                break;
            }
        }
        return 0;
    }

    static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}
