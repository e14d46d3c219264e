using System.Text.RegularExpressions;

namespace Ballad.Server;

/// <summary>
/// Every version of a song file has its own name: the plain name with the first 16 hex digits of
/// its SHA-256 before the extension ("night_train~0123456789abcdef.mp3"). The game keeps files
/// by name, so a replaced file reaches it under a new name while the old copy stays right for
/// the old one; the plain name keeps working for the mirrors and older documents.
/// </summary>
public static partial class SongVersions
{
    public const int HashDigits = 16;

    public static string Name(string plain, string sha256) =>
        Path.GetFileNameWithoutExtension(plain) + "~" + sha256[..HashDigits] + Path.GetExtension(plain);

    /// <summary>The plain name and hash of a versioned name, or null for any other name.</summary>
    public static (string Plain, string Hash)? Parse(string name)
    {
        var m = Versioned().Match(name);
        return m.Success ? (m.Groups[1].Value + m.Groups[3].Value, m.Groups[2].Value) : null;
    }

    [GeneratedRegex(@"^(.+)~([0-9a-f]{16})(\.[A-Za-z0-9]{1,8})$")]
    private static partial Regex Versioned();
}
