/*
 * Encrypts and decrypts whole byte arrays in memory, by two routes to the same cipher step. The
 * content-file methods take derived bytes from a ChartKey, while the AES_ methods derive them from
 * a password and salt on each call. Both routes split the bytes alike, 0 to 31 as key and 32
 * onward as IV, and get their cipher from NewAes. The class keeps no state, but overloads without
 * a key or salt read GlobalKey.Current.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ballad.Chart;

/// <summary>
/// Chart files: AES-256-CBC with PKCS#7; key and IV from PBKDF2-HMAC-SHA1 (1000 rounds, 8-byte
/// salt) over the SHA-256 of the chart password.
/// </summary>
public static class CryptoHelper
{
    /// <summary>
    /// Part of the format, like the sizes below: another value derives another key and IV, and
    /// existing data no longer decrypts.
    /// </summary>
    public const int Iterations = 1000;
    const int KeyBytes = 32;
    const int IvBytes = 16;

    public static byte[] DeCryptContentFile(byte[] bytesToBeDecrypted) => DeCryptContentFile(bytesToBeDecrypted, GlobalKey.Current);

    public static byte[] DeCryptContentFile(byte[] bytesToBeDecrypted, ChartKey key)
    {
        ArgumentNullException.ThrowIfNull(bytesToBeDecrypted);
        var derived = key.Derived;
        using var aes = NewAes(derived[..KeyBytes]);
        return aes.DecryptCbc(bytesToBeDecrypted, derived[KeyBytes..], PaddingMode.PKCS7);
    }

    public static byte[] EnCryptContentFile(byte[] plain, ChartKey key)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var derived = key.Derived;
        using var aes = NewAes(derived[..KeyBytes]);
        return aes.EncryptCbc(plain, derived[KeyBytes..], PaddingMode.PKCS7);
    }

    /// <summary>
    /// Zeroes the caller's passwordBytes, even on failure, so pass an array nobody needs
    /// afterwards.
    /// </summary>
    internal static byte[] Derive(byte[] passwordBytes, ReadOnlySpan<byte> salt)
    {
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, Iterations, HashAlgorithmName.SHA1, KeyBytes + IvBytes);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(passwordBytes);
        }
    }

    public static byte[] AES_Decrypt(byte[] bytesToBeDecrypted, byte[] passwordBytes) =>
        AES_Decrypt(bytesToBeDecrypted, passwordBytes, GlobalKey.Current.Salt);

    /// <summary>
    /// Leaves passwordBytes as they are, unlike Derive. Input that is not whole 16-byte blocks, or
    /// ends in bad padding, throws CryptographicException.
    /// </summary>
    public static byte[] AES_Decrypt(byte[] bytesToBeDecrypted, byte[] passwordBytes, ReadOnlySpan<byte> salt)
    {
        ArgumentNullException.ThrowIfNull(bytesToBeDecrypted);
        Span<byte> derived = stackalloc byte[KeyBytes + IvBytes];
        try
        {
            Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, derived, Iterations, HashAlgorithmName.SHA1);
            using var aes = NewAes(derived[..KeyBytes]);
            return aes.DecryptCbc(bytesToBeDecrypted, derived[KeyBytes..], PaddingMode.PKCS7);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(derived);
        }
    }

    /// <summary>
    /// Padding adds 1 to 16 bytes: 0 bytes become 16, and 16 become 32.
    /// </summary>
    public static byte[] AES_Encrypt(byte[] plain, byte[] passwordBytes, ReadOnlySpan<byte> salt)
    {
        ArgumentNullException.ThrowIfNull(plain);
        Span<byte> derived = stackalloc byte[KeyBytes + IvBytes];
        try
        {
            Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, derived, Iterations, HashAlgorithmName.SHA1);
            using var aes = NewAes(derived[..KeyBytes]);
            return aes.EncryptCbc(plain, derived[KeyBytes..], PaddingMode.PKCS7);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(derived);
        }
    }

    /// <summary>
    /// The caller disposes the result. Setting Key stores a copy, so the temporary array can be
    /// wiped here.
    /// </summary>
    static Aes NewAes(ReadOnlySpan<byte> key)
    {
        var copy = key.ToArray();
        try
        {
            var aes = Aes.Create();
            aes.Key = copy;
            return aes;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(copy);
        }
    }

    internal static byte[] PasswordMaterial(ChartKey key) => SHA256.HashData(Encoding.UTF8.GetBytes(key.Password));
}
