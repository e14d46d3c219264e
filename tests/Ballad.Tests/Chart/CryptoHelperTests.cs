/*
 * Checks chart encryption against an independent implementation and tests how keys are chosen from
 * settings, the environment and the defaults. `ReferenceEncrypt` derives key material through
 * `Pbkdf2` and encrypts with AES-CBC; `CryptoHelper` must then decrypt its output and produce the
 * same bytes. The settings tests build a `ChartKey` from in-memory dictionaries and read the
 * captured log. `GlobalKeyTests` changes the shared `GlobalKey`, so it has to reset it when done.
 */
using System.Security.Cryptography;
using System.Text;
using Ballad.Chart;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Chart;

public class CryptoHelperTests
{
    /// <summary>
    /// The password has 22 characters and the salt 8 bytes, the shape that `ChartKey.Create`
    /// accepts; the refusal test at the end of this class adds one character to the same password.
    /// </summary>
    static readonly ChartKey Custom = ChartKey.Create("Zq1!Zq2@Zq3#Zq4$Zq5%Zq", [1, 2, 3, 4, 5, 6, 7, 8]);

    /// <summary>PBKDF2-HMAC-SHA1 written out from RFC 2898, to check the library call's parameters.</summary>
    static byte[] Pbkdf2(byte[] password, byte[] salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(password);
        var output = new List<byte>();
        for (var block = 1; output.Count < length; block++)
        {
            // The block number starts at 1 and follows the salt as four bytes, highest first. Each
            // block yields 20 bytes, so a request for 48 takes three blocks, and the 60 bytes are
            // cut to length at the end.
            var u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            var t = (byte[])u.Clone();
            // The loop starts at 1 because the hash above already counts as the first iteration;
            // starting at 0 would add one and change the derived key.
            for (var i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (var k = 0; k < t.Length; k++)
                {
                    t[k] ^= u[k];
                }
            }
            output.AddRange(t);
        }
        return [.. output.Take(length)];
    }

    static byte[] ReferenceEncrypt(byte[] plain, string password, byte[] salt)
    {
        // The password is hashed with SHA-256 before derivation. Of the 48 derived bytes, the
        // first 32 are the AES key and the last 16 the initialisation vector.
        var derived = Pbkdf2(SHA256.HashData(Encoding.UTF8.GetBytes(password)), salt, 1000, 48);
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var enc = aes.CreateEncryptor(derived[..32], derived[32..48]);
        return enc.TransformFinalBlock(plain, 0, plain.Length);
    }

    /// <summary>
    /// The lengths surround the 16-byte AES block. Padding always adds at least one byte, so 15
    /// bytes encrypt to 16, but 16 encrypt to 32 and an empty input to 16.
    /// </summary>
    public static TheoryData<int> Lengths() => [0, 1, 15, 16, 17, 4000];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void DecryptsWhatTheReferenceEncryptionWrote(int length)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var cipher = ReferenceEncrypt(plain, Custom.Password, Custom.Salt.ToArray());
        Assert.Equal(plain, CryptoHelper.DeCryptContentFile(cipher, Custom));
        // Encrypted bytes can be compared because the initialisation vector is derived from the
        // password and salt instead of being random: the same input gives the same output.
        Assert.Equal(cipher, CryptoHelper.EnCryptContentFile(plain, Custom));
        var material = SHA256.HashData(Encoding.UTF8.GetBytes(Custom.Password));
        // `AES_Decrypt` takes the SHA-256 hash where `DeCryptContentFile` takes the key object, so
        // the hashing step is done here by hand.
        Assert.Equal(plain, CryptoHelper.AES_Decrypt(cipher, material, Custom.Salt));
    }

    public static TheoryData<string, byte[]> BadInputs()
    {
        var good = CryptoHelper.EnCryptContentFile(Smf.File(1, 96, Smf.End(), Smf.End()), Custom);
        return new()
        {
            { "wrong key", CryptoHelper.EnCryptContentFile(Smf.File(1, 96, Smf.End(), Smf.End()), ChartKey.Default) },
            { "length not a multiple of 16", good[..^3] },
            { "last block damaged", [.. good[..^1], (byte)(good[^1] ^ 0x55)] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadChartsFailToDecrypt(string why, byte[] data)
    {
        // `Record.Exception` with `is` also accepts subclasses of `CryptographicException`, which
        // `Assert.Throws` would reject, and lets the failure message name the case.
        var e = Record.Exception(() => CryptoHelper.DeCryptContentFile(data, Custom));
        Assert.True(e is CryptographicException, why + ": " + e);
    }

    [Fact]
    public void TheDefaultKeyHasTheShapeOfTheSettings()
    {
        Assert.True(ChartKey.IsValidPassword(ChartKey.Default.Password));
        Assert.Equal(ChartKey.SaltLength, ChartKey.Default.Salt.Length);
        Assert.DoesNotContain(ChartKey.Default.Password, ChartKey.Default.ToString());
    }

    /// <summary>
    /// The last two columns say whether the password and the salt are used, each judged on its own.
    /// The refused values are a 7-byte salt, a short password, one containing a space, a salt that
    /// is not hexadecimal and a password with a non-ASCII letter.
    /// </summary>
    public static TheoryData<string?, string?, bool, bool> SettingCases() => new()
    {
        { null, null, false, false },
        { "Zq1!Zq2@Zq3#Zq4$Zq5%Zq", "0102030405060708", true, true },
        { "Zq1!Zq2@Zq3#Zq4$Zq5%Zq", "01020304050607", true, false },
        { "short", "0102030405060708", false, true },
        { "Zq1!Zq2@Zq3#Zq4 Zq5%Zq", "zz02030405060708", false, false },
        { "Zq1!Zq2@Zq3#Zq4$Zq5%Zé", null, false, false },
    };

    [Theory]
    [MemberData(nameof(SettingCases))]
    public void SettingsOfTheRightShapeReplaceTheDefaults(string? password, string? salt, bool passwordUsed, bool saltUsed)
    {
        // A null leaves the setting out of the dictionary altogether, because an absent setting
        // takes the default silently while a malformed one logs an error.
        var file = new Dictionary<string, string>();
        if (password is not null)
        {
            file[ChartKey.PasswordSetting] = password;
        }
        if (salt is not null)
        {
            file[ChartKey.SaltSetting] = salt;
        }
        using var log = Log.Capture();
        var key = ChartKey.FromSettings(new DeploymentSettings(file, _ => null));
        Assert.Equal(passwordUsed ? password : ChartKey.Default.Password, key.Password);
        Assert.Equal(saltUsed ? Convert.FromHexString(salt!) : ChartKey.Default.Salt.ToArray(), key.Salt.ToArray());
        // The game plays on with the built-in key, but says so as an error naming the setting.
        Assert.Equal((password is not null && !passwordUsed ? 1 : 0) + (salt is not null && !saltUsed ? 1 : 0), log.Messages(LogLevel.Error).Count());
        Assert.All(log.Messages(LogLevel.Error), m => Assert.Matches("the chart_(password|salt) setting", m));
        // A missing setting is replaced by a control character not expected in any message, so the
        // search still has something valid to look for.
        Assert.All(log.Entries, e => Assert.DoesNotContain(password ?? "\u0001", e.Message));
        Assert.All(log.Entries, e => Assert.DoesNotContain(salt ?? "\u0001", e.Message));
    }

    [Fact]
    public void TheEnvironmentWinsOverTheSettingsFile()
    {
        var env = new Dictionary<string, string> { ["BALLAD_CHART_PASSWORD"] = Custom.Password, ["BALLAD_CHART_SALT"] = "0102030405060708" };
        var file = new Dictionary<string, string> { [ChartKey.PasswordSetting] = ChartKey.Default.Password };
        // Decryption below works only if both values came from the environment: the file offers a
        // different password, and the salt given here equals that of `Custom`.
        var key = ChartKey.FromSettings(new DeploymentSettings(file, n => env.GetValueOrDefault(n)));
        var plain = new byte[] { 9, 8, 7 };
        Assert.Equal(plain, CryptoHelper.DeCryptContentFile(CryptoHelper.EnCryptContentFile(plain, Custom), key));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("Zq1!Zq2@Zq3#Zq4$Zq5%Zq+")]
    public void ExplicitKeysOfTheWrongShapeAreRefused(string password) =>
        Assert.Throws<ArgumentException>(() => ChartKey.Create(password, new byte[8]));
}

/// <summary>
/// `GlobalKey` is static and outlives the test, so the `finally` block restores it even after a
/// failed assertion; otherwise later tests could decrypt with this key.
/// </summary>
public class GlobalKeyTests
{
    [Fact]
    public void TheGlobalKeyComesFromTheSettingsInUse()
    {
        try
        {
            GlobalKey.Use(new DeploymentSettings(new Dictionary<string, string> { [ChartKey.PasswordSetting] = "Zq1!Zq2@Zq3#Zq4$Zq5%Zq" }, _ => null));
            Assert.Equal("Zq1!Zq2@Zq3#Zq4$Zq5%Zq", GlobalKey.GetMidiKey());
            var plain = new byte[] { 1, 2, 3 };
            var cipher = CryptoHelper.EnCryptContentFile(plain, GlobalKey.Current);
            // The overload without a key uses `GlobalKey.Current` at the time of the call, which
            // is why the same bytes fail to decrypt once the default key is put in place.
            Assert.Equal(plain, CryptoHelper.DeCryptContentFile(cipher));
            GlobalKey.Current = ChartKey.Default;
            Assert.Throws<CryptographicException>(() => CryptoHelper.DeCryptContentFile(cipher));
        }
        finally
        {
            GlobalKey.Reset();
        }
    }
}
