using System.Globalization;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Chart;

/// <summary>
/// The chart password and salt. Both are deployment settings ("chart_password": 22 ASCII
/// characters, "chart_salt": 16 hex digits) with built-in defaults that the packaged charts are
/// encrypted with. Never logged: ToString hides them.
/// </summary>
public sealed class ChartKey
{
    public const string PasswordSetting = "chart_password";
    public const string SaltSetting = "chart_salt";
    public const int PasswordLength = 22;
    public const int SaltLength = 8;

    // The packaged charts are encrypted with these: changing them orphans every shipped chart.
    const string DefaultPassword = "Bd7#qL2v!Xe9@Rk4$Tm6%w";
    static readonly byte[] DefaultSalt = [0x3A, 0x91, 0x5C, 0x07, 0xE4, 0x28, 0xB6, 0x6F];

    readonly byte[] salt;
    byte[]? derived;

    ChartKey(string password, byte[] salt)
    {
        Password = password;
        this.salt = salt;
    }

    public static ChartKey Default { get; } = new(DefaultPassword, DefaultSalt);

    public string Password { get; }

    public ReadOnlySpan<byte> Salt => salt;

    public static bool IsValidPassword(string? password) =>
        password is { Length: PasswordLength } && password.All(c => c > ' ' && c < (char)0x7F);

    /// <summary>A key from explicit values; fails on a password or salt of the wrong shape.</summary>
    public static ChartKey Create(string password, ReadOnlySpan<byte> salt)
    {
        if (!IsValidPassword(password))
        {
            throw new ArgumentException($"the chart password must be {PasswordLength} printable ASCII characters", nameof(password));
        }
        if (salt.Length != SaltLength)
        {
            throw new ArgumentException($"the chart salt must be {SaltLength} bytes", nameof(salt));
        }
        return new ChartKey(password, salt.ToArray());
    }

    /// <summary>
    /// The configured key for the game: a setting of the wrong shape is logged as an error (naming
    /// the setting, never its value) and the built-in key of the packaged charts is used.
    /// </summary>
    public static ChartKey FromSettings(DeploymentSettings settings)
    {
        var key = Resolve(settings, out var problems);
        foreach (var problem in problems)
        {
            Log.Error(problem + "; the built-in chart key is used");
        }
        return key;
    }

    /// <summary>
    /// The configured key, with one line per malformed setting (which setting, from where, what
    /// shape it needs); a malformed setting's part falls back to the built-in key.
    /// </summary>
    public static ChartKey Resolve(DeploymentSettings settings, out List<string> problems)
    {
        problems = [];
        var password = settings.Get(PasswordSetting);
        if (password is not null && !IsValidPassword(password))
        {
            problems.Add($"the {PasswordSetting} setting ({settings.SourceOf(PasswordSetting)}) must be {PasswordLength} printable ASCII characters");
            password = null;
        }
        var saltText = settings.Get(SaltSetting);
        byte[]? salt = null;
        if (saltText is not null)
        {
            salt = ParseSalt(saltText);
            if (salt is null)
            {
                problems.Add($"the {SaltSetting} setting ({settings.SourceOf(SaltSetting)}) must be {SaltLength * 2} hex digits");
            }
        }
        return new ChartKey(password ?? DefaultPassword, salt ?? DefaultSalt);
    }

    static byte[]? ParseSalt(string text)
    {
        text = text.Trim();
        if (text.Length != SaltLength * 2)
        {
            return null;
        }
        var bytes = new byte[SaltLength];
        for (var i = 0; i < SaltLength; i++)
        {
            if (!byte.TryParse(text.AsSpan(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
            {
                return null;
            }
        }
        return bytes;
    }

    /// <summary>
    /// AES key and IV (32 + 16 bytes) from PBKDF2 over the password's SHA-256. Derived once per key:
    /// the six difficulty tries of one song load would otherwise spend most of their time here.
    /// </summary>
    internal ReadOnlySpan<byte> Derived => derived ??= CryptoHelper.Derive(CryptoHelper.PasswordMaterial(this), salt);

    public override string ToString() => "ChartKey(hidden)";
}

/// <summary>Where the game's chart key comes from: the deployment settings of the data folder unless set.</summary>
public static class GlobalKey
{
    // Set in the flow that starts the game (and the tasks it starts): a test setting its own key
    // does not change the key of a test running beside it.
    static readonly AsyncLocal<ChartKey?> current = new();

    public static ChartKey Current
    {
        // The process's own --data-dir counts, as it does for the host.
        get => current.Value ??= ChartKey.FromSettings(DeploymentSettings.Load(DataPaths.Resolve(Environment.GetCommandLineArgs()).DataFolder));
        set => current.Value = value;
    }

    /// <summary>Takes the key from these settings (the host calls this once at start-up).</summary>
    public static void Use(DeploymentSettings settings) => current.Value = ChartKey.FromSettings(settings);

    /// <summary>Forgets the key so the next use reads the settings again.</summary>
    public static void Reset() => current.Value = null;

    public static string GetMidiKey() => Current.Password;
}
