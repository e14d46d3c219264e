using System.Reflection;
using Raylib_cs;

namespace Ballad.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var version = Assembly.GetExecutingAssembly().GetName().Version?.ToString(3) ?? "0.0.0";
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Ballad");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose() && !Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 20, 48, 255));
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            const string loading = "Loading...";
            var tw = Raylib.MeasureText(loading, 32);
            Raylib.DrawText(loading, (w - tw) / 2, h / 2 - 16, 32, Color.RayWhite);
            var vtext = "v" + version;
            Raylib.DrawText(vtext, w - Raylib.MeasureText(vtext, 18) - 12, h - 30, 18, Color.LightGray);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
