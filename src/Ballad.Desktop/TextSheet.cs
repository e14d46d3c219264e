using System.Globalization;
using System.Numerics;
using System.Text;
using Ballad.Locale;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>
/// The --text-sheet hook: every text of every offered language drawn in the game's font, one
/// picture per language ("text-LANGUAGE.png"), and "glyphs.txt" naming, per language, the
/// characters the font atlas has no glyph of its own for (each would show as a box).
/// </summary>
public static class TextSheet
{
    const float Size = 17f;
    const float LineHeight = 22f;

    public static int Write(LocalizationManager? manager, string folder, GameFont font, HostWindow window)
    {
        if (manager is null)
        {
            Engine.Log.Error("text sheet: no localization table");
            return 1;
        }
        Directory.CreateDirectory(folder);
        var shown = manager.language;
        var report = new StringBuilder();
        foreach (var language in LanguageSelection.Offered(manager.supportedList).ToArray())
        {
            // Rebuilding the texts re-bakes the font for the language, as choosing it in the game does.
            manager.GetDictionary(manager.TableText(), language);
            var texts = manager.localizedText.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value).ToArray();
            var missing = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value)
                .Where(c => c >= 0x20 && !font.Has(c)).Distinct().Order().ToArray();
            report.Append(CultureInfo.InvariantCulture, $"{language}: {texts.Length} texts, missing: ")
                .AppendLine(missing.Length == 0 ? "none" : string.Join(" ", missing.Select(c => $"U+{c:X4}")));
            Draw(font, window, language, texts, Path.Combine(folder, $"text-{language}.png"));
        }
        manager.GetDictionary(manager.TableText(), shown);
        File.WriteAllText(Path.Combine(folder, "glyphs.txt"), report.ToString());
        return 0;
    }

    static void Draw(GameFont font, HostWindow window, string language, string[] texts, string file)
    {
        var rows = (int)((window.Height - 50) / LineHeight);
        var columns = Math.Max(1, (texts.Length + rows - 1) / rows);
        var width = window.Width / (float)columns;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(22, 18, 58, 255));
        font.Draw(language, new Vector2(12, 10), 24f, Color.White);
        for (var i = 0; i < texts.Length; i++)
        {
            var at = new Vector2(12 + i / rows * width, 44 + i % rows * LineHeight);
            font.Draw(texts[i].Replace("\n", " / ", StringComparison.Ordinal), at, Size, new Color(240, 232, 255, 255));
        }
        HostWindow.CaptureFrame(file);
        Raylib.EndDrawing();
    }
}
