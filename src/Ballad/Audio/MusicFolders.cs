/*
 * Builds the list of folders to search for music, as one string joined by "|". Roots takes the
 * home folder, asks MusicDir for the music folder, drops a duplicate and keeps only folders that
 * exist. Environment variables are read through the caller's delegate, while the file system is
 * queried directly.
 */
namespace Ballad.Audio;

/// <summary>The desktop's places for music files: the home folder and the XDG music folder.</summary>
public static class MusicFolders
{
    /// <summary>The existing roots joined by "|", home first; empty when there is none.</summary>
    public static string Roots(Func<string, string?> env)
    {
        var roots = new List<string>();
        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(home);
        }
        // The comparison is by exact string, so a music folder set to "$HOME" expands to the home
        // path and is not listed twice.
        if (MusicDir(env, home) is { } music && !roots.Contains(music))
        {
            roots.Add(music);
        }
        return string.Join("|", roots.Where(Directory.Exists));
    }

    /// <summary>XDG_MUSIC_DIR from the environment or the user-dirs file, else ~/Music.</summary>
    static string? MusicDir(Func<string, string?> env, string? home)
    {
        if (env("XDG_MUSIC_DIR") is { Length: > 0 } fromEnv)
        {
            return Expand(fromEnv, home);
        }
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) && !string.IsNullOrEmpty(home))
        {
            config = Path.Combine(home, ".config");
        }
        var dirs = string.IsNullOrEmpty(config) ? null : Path.Combine(config, "user-dirs.dirs");
        if (dirs is not null && File.Exists(dirs))
        {
            // The first matching line wins; commented lines begin with "#" and so fail the prefix
            // test.
            foreach (var line in File.ReadLines(dirs))
            {
                var t = line.Trim();
                if (t.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                {
                    return Expand(t["XDG_MUSIC_DIR=".Length..].Trim('"'), home);
                }
            }
        }
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Music");
    }

    /// <summary>
    /// With home "/home/me", "$HOME/Tunes" becomes "/home/me/Tunes"; a path without the prefix is
    /// returned unchanged.
    /// </summary>
    static string Expand(string dir, string? home) =>
        home is not null && dir.StartsWith("$HOME", StringComparison.Ordinal) ? home + dir["$HOME".Length..] : dir;
}
