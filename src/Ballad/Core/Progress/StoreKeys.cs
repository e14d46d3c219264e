using System.Reflection;
using Ballad.Core.Tuning;

namespace Ballad.Core.Progress;

/// <summary>
/// A catalog song's unlock state is stored under its path, so a path must never be a key the
/// game keeps something else under: a song named "diamonds" bought once would overwrite the
/// balance. This is the one list of the keys and key prefixes a song path may not take.
/// </summary>
public static class StoreKeys
{
    /// <summary>Prefixes of keys made per song or per item: a path starting with one could be another song's entry.</summary>
    static readonly string[] ItemPrefixes =
    [
        PrefKeys.BestScorePrefix, PrefKeys.BestStarsPrefix, PrefKeys.AchievementStatusPrefix, Wallet.ClaimPrefix, RemoteCfg.CachePrefix,
        DifficultyChoice.Prefix,
    ];

    /// <summary>Keys kept outside <see cref="PrefKeys"/> by other parts of the game.</summary>
    static readonly string[] OtherKeys =
    [
        AtomicPreferenceStore.JournalKey, "PlayCount", "ForceTheme", "install_id", "DeviceAdvertisingId", "CurrentFolder",
        "chart_password", "chart_salt",
    ];

    static readonly HashSet<string> Fixed = [
        .. typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!),
        .. OtherKeys,
    ];

    /// <summary>
    /// Why <paramref name="path"/> cannot be a catalog song's path, or null when it can.
    /// <paramref name="listed"/> says whether another path is in the same list (a path "v" + that
    /// path would be that song's version entry).
    /// </summary>
    public static string? SongPathRefusal(string path, Func<string, bool> listed)
    {
        if (Fixed.Contains(path))
        {
            return "it is the store key \"" + path + "\"";
        }
        if (ItemPrefixes.FirstOrDefault(p => path.StartsWith(p, StringComparison.Ordinal)) is { } prefix)
        {
            return "it starts with the store key prefix \"" + prefix + "\"";
        }
        if (path.Length > PrefKeys.SongVersionPrefix.Length && path.StartsWith(PrefKeys.SongVersionPrefix, StringComparison.Ordinal)
            && listed(path[PrefKeys.SongVersionPrefix.Length..]))
        {
            return "it is the version key of the song \"" + path[PrefKeys.SongVersionPrefix.Length..] + "\"";
        }
        return null;
    }
}
