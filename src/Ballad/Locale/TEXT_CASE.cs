namespace Ballad.Locale;

/// <summary>The letter case a <see cref="LocalizedText"/> shows its text in.</summary>
public enum TEXT_CASE
{
    NONE = 0,
    UPPER_CASE = 1,
    lower_case = 2,
    Sentence_case = 3,
    Capitalized_Case = 4,
}
