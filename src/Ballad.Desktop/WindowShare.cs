using Ballad.Engine;
using Ballad.Platform;
using Ballad.UI;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>
/// The desktop's share: the window's picture saved as PNG in the user's pictures folder (the XDG
/// pictures directory, else the data folder), and the share text on the clipboard. A capture is
/// asked for during the frame and taken once the frame is drawn.
/// </summary>
public sealed class WindowShare(DataPaths paths, Func<string, string?>? environment = null) : IShareTarget
{
    readonly List<(string Name, Action<string> Saved, Action<string> Failed)> pending = [];
    readonly Func<string, string?> env = environment ?? Environment.GetEnvironmentVariable;

    public void CapturePicture(string fileName, Action<string> saved, Action<string> failed) => pending.Add((fileName, saved, failed));

    public void SetClipboardText(string text)
    {
        Raylib.SetClipboardText(text);
        // Read back: the window system may refuse the clipboard (no X selection owner).
        var back = Raylib.GetClipboardText_();
        if (back != text)
        {
            throw new InvalidOperationException("the share text could not be put on the clipboard");
        }
        Log.Info($"share text on the clipboard ({text.Length} characters)");
    }

    /// <summary>Takes the pictures asked for this frame; call after drawing, before the frame is shown.</summary>
    public void CaptureDrawnFrame()
    {
        if (pending.Count == 0)
        {
            return;
        }
        var requests = pending.ToArray();
        pending.Clear();
        foreach (var (name, saved, failed) in requests)
        {
            string path;
            try
            {
                var folder = PicturesFolder(paths, env);
                Directory.CreateDirectory(folder);
                path = Path.Combine(folder, Path.GetFileName(name));
                Save(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning("share picture not saved: " + e.Message);
                failed(e.Message);
                continue;
            }
            Log.Info("share picture saved: " + path);
            saved(path);
        }
    }

    /// <summary>The window as an RGB PNG, written beside its place first and moved in whole.</summary>
    static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var part = path + ".part.png";
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, part))
            {
                throw new IOException("the picture could not be written to " + path);
            }
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (File.Exists(part))
            {
                File.Delete(part);
            }
        }
    }

    /// <summary>
    /// XDG_PICTURES_DIR from the environment or the user-dirs file ("$HOME/Pictures" style), when
    /// it is an existing folder; otherwise the data folder.
    /// </summary>
    public static string PicturesFolder(DataPaths paths, Func<string, string?> env)
    {
        var home = env("HOME") ?? "";
        var configured = env("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(configured))
        {
            var config = env("XDG_CONFIG_HOME");
            var dirs = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
            configured = ReadUserDir(dirs, "XDG_PICTURES_DIR");
        }
        if (!string.IsNullOrEmpty(configured))
        {
            var folder = configured.Replace("$HOME", home, StringComparison.Ordinal);
            // The user-dirs file names the home folder itself when there is no pictures folder.
            if (Path.IsPathRooted(folder) && Directory.Exists(folder) && Path.GetFullPath(folder).TrimEnd('/') != Path.GetFullPath(home.Length > 0 ? home : "/").TrimEnd('/'))
            {
                return folder;
            }
        }
        return paths.DataFolder;
    }

    static string? ReadUserDir(string file, string key)
    {
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (line.StartsWith(key + "=", StringComparison.Ordinal))
                {
                    return line[(key.Length + 1)..].Trim().Trim('"');
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("user-dirs file not read: " + e.Message);
        }
        return null;
    }
}
