/*
 * Holds the look of the seven themes as plain data, with no scene objects of its own. Get picks a
 * theme by id and builds its record through the small helpers, which parse the hex colours and
 * form the picture names. Colour set i belongs with background i, so both arrays of a theme must
 * keep the same length and order. A call builds fresh arrays, so changing one result does not
 * reach the next.
 */
using Ballad.Engine;

using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>One background set as data: picture names back to front, a tint, an optional effect.</summary>
public sealed record BackgroundData(string[] pictures, Color tint, string? effect = null, bool effectLoops = false);

/// <summary>A theme's track look: its colour sets and one background set per colour set.</summary>
public sealed record ThemeLook(int id, string name, ColorSet[] colorSets, BackgroundData[] backgrounds);

/// <summary>The seven themes of the game scenes "Theme1" to "Theme7".</summary>
public static class Themes
{
    /// <summary>
    /// Must agree with the ids Get handles. An id outside the range does not fail: 0 or 9 gives
    /// theme 1, and the record's id then reads 1.
    /// </summary>
    public const int Count = 7;

    /// <summary>
    /// A colour that cannot be parsed throws with the bad text as its message, when Get builds that
    /// theme rather than at start-up.
    /// </summary>
    static Color Hex(string s) => Color.FromHex(s) ?? throw new ArgumentException(s);

    /// <summary>
    /// The order of the arguments is the order ColorSet takes them in, and all four go through Hex,
    /// so none may be left out or null.
    /// </summary>
    static ColorSet Set(string top, string body, string bottom, string combo) => new(Hex(top), Hex(body), Hex(bottom), Hex(combo));

    /// <summary>
    /// The index goes into three picture names, back to front: "forest" with 1 gives forest/sky1,
    /// forest/far1 and forest/near1. Without an effect name the set has no particles, and loops
    /// then has no use.
    /// </summary>
    static BackgroundData Bg(string theme, int i, string tint, string? effect = null, bool loops = false) =>
        new([$"{theme}/sky{i}", $"{theme}/far{i}", $"{theme}/near{i}"], Hex(tint), effect, loops);

    /// <summary>Theme 1 to 7; anything else gets theme 1.</summary>
    public static ThemeLook Get(int id) => id switch
    {
        2 => new(2, "Carnaval",
            [
                Set("#FFFFFF", "#FF7EB6", "#A8325E", "#FFD0E6"),
                Set("#FFFFFF", "#B58CFF", "#5A3A9E", "#E4D6FF"),
                Set("#FFFFFF", "#7FD8FF", "#2C6E99", "#D3F3FF"),
                Set("#FFFFFF", "#FFC36B", "#A8641E", "#FFE9C4"),
            ],
            [Bg("carnaval", 0, "#FFFFFF"), Bg("carnaval", 1, "#F2E8FF"), Bg("carnaval", 2, "#E6F8FF"), Bg("carnaval", 3, "#FFF4E0")]),
        3 => new(3, "Planet",
            [
                Set("#FFF4DC", "#E0A458", "#8C4A1E", "#FFD27F"),
                Set("#FFEFE0", "#D9734E", "#7A2E1A", "#FFB38A"),
                Set("#FFF8E8", "#C9B37E", "#6B5530", "#FFE9A8"),
            ],
            [Bg("planet", 0, "#FFFFFF", "Sand"), Bg("planet", 1, "#FFE6D0", "Sand"), Bg("planet", 2, "#FFF2D8", "Sand")]),
        4 => new(4, "Light",
            [
                Set("#FFFFFF", "#00E5FF", "#00616E", "#7FF6FF"),
                Set("#FFFFFF", "#FF2ED1", "#6E0058", "#FF9BEA"),
                Set("#FFFFFF", "#B6FF00", "#4A6E00", "#E2FF8F"),
                Set("#FFFFFF", "#FF8A00", "#6E3B00", "#FFC98A"),
            ],
            [Bg("light", 0, "#FFFFFF", "Pulse"), Bg("light", 1, "#FFE6FA"), Bg("light", 2, "#F3FFE0", "Pulse"), Bg("light", 3, "#FFF1E0")]),
        5 => new(5, "Galaxy",
            [
                Set("#FFFFFF", "#7C4DFF", "#24124F", "#C8B5FF"),
                Set("#FFFFFF", "#FF4D8D", "#4F1230", "#FFB5D0"),
            ],
            [Bg("galaxy", 0, "#FFFFFF", "Stardust", loops: true), Bg("galaxy", 1, "#FFE0F0", "Stardust", loops: true)]),
        6 => new(6, "Forest",
            [
                Set("#FFFFFF", "#6DBE45", "#2E5A1C", "#D6FF9E"),
                Set("#FFFFFF", "#C7A53A", "#5C4715", "#FFE69A"),
                Set("#FFFFFF", "#4FA38A", "#1D4A3D", "#A8F0DA"),
            ],
            [Bg("forest", 0, "#FFFFFF", "Leaves"), Bg("forest", 1, "#FFF3D6", "Leaves"), Bg("forest", 2, "#E0FFF5", "Leaves")]),
        7 => new(7, "City",
            [Set("#FFFFFF", "#3A4A8C", "#1B2248", "#8FB8FF")],
            [Bg("city", 0, "#FFFFFF", "Stars", loops: true)]),
        _ => new(1, "Water",
            [
                Set("#FFFFFF", "#2EC4D6", "#0B5E7A", "#A6F4FF"),
                Set("#FFFFFF", "#3C8DDB", "#123E77", "#9CC8FF"),
                Set("#FFFFFF", "#27B38B", "#0C5845", "#9BFFE0"),
            ],
            [Bg("water", 0, "#FFFFFF", "Bubbles"), Bg("water", 1, "#DDEBFF", "Bubbles"), Bg("water", 2, "#DDFFF3", "Bubbles")]),
    };
}
