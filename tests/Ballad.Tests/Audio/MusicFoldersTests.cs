/*
 * Checks how MusicFolders.Roots builds its list from an environment lookup and real folders under
 * a temporary home. The single test goes in stages, each adding a folder, a file or a variable to
 * what the earlier ones left, so their order matters.
 */
using Ballad.Audio;

namespace Ballad.Tests.Audio;

public sealed class MusicFoldersTests : IDisposable
{
    readonly DirectoryInfo home = Directory.CreateTempSubdirectory("ballad-home.");

    public void Dispose() => home.Delete(true);

    /// <summary>
    /// Unknown names give null, and the process's own environment is not consulted by this lookup.
    /// </summary>
    string Roots(Dictionary<string, string> env) => MusicFolders.Roots(k => env.GetValueOrDefault(k));

    [Fact]
    public void Home_and_the_xdg_music_folder_joined_by_bars_and_only_those_that_exist()
    {
        var env = new Dictionary<string, string> { ["HOME"] = home.FullName };
        Assert.Equal(home.FullName, Roots(env));

        Directory.CreateDirectory(Path.Combine(home.FullName, "Music"));
        Assert.Equal(home.FullName + "|" + Path.Combine(home.FullName, "Music"), Roots(env));

        // The user-dirs file names another folder, relative to $HOME.
        Directory.CreateDirectory(Path.Combine(home.FullName, ".config"));
        // Music still exists at this point, so the result shows that the configured folder
        // replaces it rather than joining it.
        Directory.CreateDirectory(Path.Combine(home.FullName, "Musik"));
        File.WriteAllText(Path.Combine(home.FullName, ".config", "user-dirs.dirs"),
            "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_MUSIC_DIR=\"$HOME/Musik\"\n");
        Assert.Equal(home.FullName + "|" + Path.Combine(home.FullName, "Musik"), Roots(env));

        // The environment wins over the file.
        env["XDG_MUSIC_DIR"] = Path.Combine(home.FullName, "Music");
        // The file still names Musik, so only the variable can explain Music being back.
        Assert.Equal(home.FullName + "|" + Path.Combine(home.FullName, "Music"), Roots(env));
    }
}
