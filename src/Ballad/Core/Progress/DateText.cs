using System.Globalization;

using Ballad.Core.Tuning;

namespace Ballad.Core.Progress;

/// <summary>
/// Dates kept as text in the preference store (gift claims). One culture-independent round-trip
/// form, so a device that changes language or region still reads what it wrote.
/// </summary>
public static class DateText
{
    public static string Format(DateTimeOffset time) => time.ToString("o", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTimeOffset time) =>
        DateTimeOffset.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>The stored date, or <paramref name="fallback"/> when the text is missing or not in our form.</summary>
    public static DateTimeOffset Parse(string? text, DateTimeOffset fallback) =>
        TryParse(text, out var time) ? time : fallback;
}
