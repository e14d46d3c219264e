using Ballad.Platform;

namespace Ballad.PrefsChild;

/// <summary>
/// Writes a known sequence of preferences and reports each set on stdout once it has returned,
/// so a test can kill this process at any moment and check that what was reported survived.
/// Usage: Ballad.PrefsChild &lt;store file&gt; &lt;sets&gt; &lt;distinct keys&gt; [key prefix]
/// (or the claims mode of <see cref="ClaimWriter"/>, the pickups mode of <see cref="PickupWriter"/>)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["claims", var file, var roundsText] && int.TryParse(roundsText, out var rounds))
        {
            return ClaimWriter.Run(file, rounds);
        }
        if (args is ["pickups", var pickupFile, var runsText] && int.TryParse(runsText, out var runs))
        {
            return PickupWriter.Run(pickupFile, runs);
        }
        if (args is ["ads", var adFile, var adRounds, ..] && int.TryParse(adRounds, out var views))
        {
            return AdRewardWriter.Run(adFile, views, args is [_, _, _, "replay", var view] ? view : null);
        }
        if (args is ["--show", var shown, var key])
        {
            return Show(shown, key);
        }
        if (args.Length < 3 || !int.TryParse(args[1], out var count) || !int.TryParse(args[2], out var keys) || keys < 1)
        {
            Console.Error.WriteLine("usage: Ballad.PrefsChild <store file> <sets> <distinct keys> [key prefix]");
            return 2;
        }
        var scheme = new WriteScheme(keys, args.Length > 3 ? args[3] : "k");
        using var store = new SqlitePreferenceStore(args[0]);
        if (!store.IsPersistent)
        {
            Console.Error.WriteLine("store not persistent");
            return 1;
        }
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        output.WriteLine("ready");
        for (var i = 0; i < count; i++)
        {
            scheme.Write(store, i);
            output.WriteLine(i);
        }
        output.WriteLine("done");
        return 0;
    }

    /// <summary>--show FILE KEY: what a store opened on the file holds and whether it can save, then a set.</summary>
    static int Show(string file, string key)
    {
        using var store = new SqlitePreferenceStore(file);
        Console.WriteLine($"readonly={store.IsReadOnly} persistent={store.IsPersistent} value={store.GetInt(key, -1)}");
        store.SetInt(key, 99);
        Console.WriteLine($"after={store.GetInt(key, -1)}");
        return 0;
    }
}

/// <summary>Set number i writes key i mod the key count; the key's kind and value both encode i.</summary>
public sealed class WriteScheme(int keyCount, string prefix)
{
    public int KeyCount { get; } = keyCount;

    public int KeyIndex(int i) => i % KeyCount;

    public string Key(int keyIndex) => prefix + keyIndex;

    public void Write(IPreferenceStore store, int i)
    {
        var k = KeyIndex(i);
        switch (k % 3)
        {
            case 0:
                store.SetInt(Key(k), i);
                break;
            case 1:
                store.SetFloat(Key(k), i + 0.5f);
                break;
            default:
                store.SetString(Key(k), "v" + i + new string('x', i % 40));
                break;
        }
    }

    /// <summary>The set number a key holds, or -1 when it is absent or of the wrong kind or form.</summary>
    public int ReadIndex(IPreferenceStore store, int keyIndex)
    {
        var key = Key(keyIndex);
        if (!store.HasKey(key))
        {
            return -1;
        }
        switch (keyIndex % 3)
        {
            case 0:
                return store.GetInt(key, -1);
            case 1:
                var f = store.GetFloat(key, float.NaN);
                return float.IsNaN(f) || f - MathF.Floor(f) != 0.5f ? -1 : (int)f;
            default:
                var s = store.GetString(key, "");
                if (!s.StartsWith('v'))
                {
                    return -1;
                }
                var digits = s[1..].TrimEnd('x');
                return int.TryParse(digits, out var i) && s == "v" + i + new string('x', i % 40) ? i : -1;
        }
    }
}
