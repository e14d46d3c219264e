using System.Security.Cryptography;

namespace Ballad.Server.Accounts;

/// <summary>Display names and friend codes: what a player types and what others see.</summary>
public static class PlayerNames
{
    public const int MaxLength = 24;
    public const int CodeLength = 8;

    /// <summary>No 0/O or 1/I: a code read aloud or copied by hand comes out right.</summary>
    const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>The name trimmed, or null when it is empty, too long or holds control characters.</summary>
    public static string? Clean(string? name)
    {
        var trimmed = name?.Trim();
        return string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxLength || trimmed.Any(char.IsControl) ? null : trimmed;
    }

    public static string NewFriendCode() =>
        string.Create(CodeLength, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
            }
        });

    /// <summary>A typed code as stored: upper case, without spaces or dashes.</summary>
    public static string NormalizeCode(string? code) =>
        new((code ?? "").Where(c => c is not (' ' or '-')).Select(char.ToUpperInvariant).ToArray());
}
