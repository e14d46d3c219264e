using Ballad.Desktop;
using Ballad.Platform;

namespace Ballad.Tests.Desktop;

public sealed class WindowShareTests : IDisposable
{
    readonly string home = DesktopProcess.TempDir("share-home");
    readonly DataPaths paths;

    public WindowShareTests() => paths = new DataPaths(Path.Combine(home, "data"), Path.Combine(home, "assets"));

    public void Dispose() => Directory.Delete(home, true);

    string Folder(string? pictures = null, string? userDirs = null, bool createPictures = true)
    {
        if (createPictures)
        {
            Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        }
        if (userDirs is not null)
        {
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + userDirs + "\n");
        }
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_PICTURES_DIR"] = pictures };
        return WindowShare.PicturesFolder(paths, k => env.GetValueOrDefault(k));
    }

    [Theory]
    // XDG_PICTURES_DIR in the environment, line of the user-dirs file, pictures folder exists, expected (relative to home)
    [InlineData("$HOME/Pictures", null, true, "Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Pictures\"", true, "Pictures")]
    // A pictures folder that does not exist, or one that is the home folder itself: the data folder.
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Pictures\"", false, "data")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", true, "data")]
    [InlineData(null, null, true, "data")]
    // A relative path is no folder to trust.
    [InlineData("Pictures", null, true, "data")]
    public void Pictures_go_to_the_xdg_pictures_folder_else_the_data_folder(string? env, string? userDirs, bool exists, string expected)
    {
        var folder = Folder(env, userDirs, exists);

        Assert.Equal(Path.Combine(home, expected), folder.TrimEnd('/'));
    }
}
