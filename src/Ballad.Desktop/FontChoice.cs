namespace Ballad.Desktop;

/// <summary>
/// The font files the atlas is baked from, first choice first: DejaVu Sans for Latin, Greek and
/// Cyrillic, then Noto Sans CJK cut to the game's texts. Japanese and Chinese share ideographs
/// whose drawn forms differ, so the face of the language being shown goes before the other.
/// </summary>
public static class FontChoice
{
    public const string Latin = "DejaVuSans.ttf";
    public const string Japanese = "NotoSansCJKjp-Subset.otf";
    public const string Chinese = "NotoSansCJKsc-Subset.otf";

    public static string[] Files(string assetsFolder, string language)
    {
        string[] names = language == "Japanese" ? [Latin, Japanese, Chinese] : [Latin, Chinese, Japanese];
        return [.. names.Select(n => Path.Combine(assetsFolder, "fonts", n))];
    }
}
