/*
 * Holds the themes' scenery as plain data: Get picks a record by id, and Rgb turns byte colours
 * into the engine's. SceneryBuilder reads the record to decide what to build, so leaving out an
 * optional setting here is what keeps that piece out of the scene. Nothing is cached: each call
 * builds a new record with its own layerSpeeds array, and since records compare arrays by
 * reference, two results for the same id are not equal. Compare their ids instead.
 */
using Ballad.Engine;

namespace Ballad.Effects;

/// <summary>The seven themes' scenery, by theme id (1 to 7; anything else gets the first).</summary>
public static class ThemeSceneries
{
    /// <summary>
    /// Maps 0 to 255 onto 0 to 1, opaque unless a is given: Rgb(255, 126, 182) becomes about (1,
    /// 0.49, 0.71, 1), and an alpha of 190 about 0.75. Values outside the range are not clamped
    /// here.
    /// </summary>
    static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Theme 1 has no arm of its own: it is the default, so Get(0) returns a record whose id is 1,
    /// and callers should go by that id. Omitted settings keep ThemeScenery's defaults, such as
    /// white text and layers at 0.5, 1 and 2. A streaks initializer likewise changes only what it
    /// names: theme 5 still starts triangles at 60, a 40 in 100 chance, while theme 3 lowers this
    /// to 30, for 70 in 100. Spin is in degrees per second, so 90 turns once in 4 seconds and 1
    /// takes 6 minutes.
    /// </summary>
    public static ThemeScenery Get(int id) => id switch
    {
        2 => new()
        {
            id = 2,
            name = "Carnaval",
            painter = "carnaval",
            skyTop = Rgb(255, 196, 226),
            skyBottom = Rgb(196, 170, 255),
            ballStripe = Rgb(255, 126, 182),
            trailColor = Rgb(255, 255, 255, 190),
            sparkColor = Rgb(255, 200, 240),
            text = Rgb(110, 40, 110),
            accent = Rgb(200, 60, 140),
            crowd = new("dancers", 7, Rgb(255, 255, 255), 0.15f, Rgb(120, 30, 110), 0.35f),
            streakColor = Rgb(255, 255, 255),
            clouds = 3,
            spin = 90f,
            bob = (1.5f, 6f),
        },
        3 => new()
        {
            id = 3,
            name = "Planet",
            painter = "planet",
            skyTop = Rgb(150, 70, 120),
            skyBottom = Rgb(255, 200, 150),
            ballStripe = Rgb(224, 110, 60),
            trailColor = Rgb(255, 244, 220, 170),
            sparkColor = Rgb(255, 220, 140),
            text = Rgb(90, 40, 20),
            accent = Rgb(160, 60, 20),
            crowd = new("critters", 6, Rgb(255, 240, 200), 0.2f, Rgb(90, 40, 60), 0.4f),
            streaks = new() { triangleFrom = 30, arrowWidth = 140f, arrowLength = 15000f, arrowStartMin = -540f, arrowEndY = 2160f },
            streakColor = Rgb(255, 236, 200),
            stream = new("sand", 40f, Rgb(255, 236, 200)),
            bob = (0.8f, 8f),
        },
        4 => new()
        {
            id = 4,
            name = "Light",
            painter = "light",
            skyTop = Rgb(12, 4, 38),
            skyBottom = Rgb(78, 10, 92),
            ballStripe = Rgb(0, 229, 255),
            trailColor = Rgb(127, 246, 255, 160),
            sparkColor = Rgb(127, 246, 255),
            accent = Rgb(90, 240, 255),
            crowd = new("equalizer", 12, Rgb(255, 255, 255), 0.1f, Rgb(255, 46, 209), 0.3f),
            streakColor = Rgb(127, 246, 255),
            layerSpeeds = [1f, 2.2f, 3f],
        },
        5 => new()
        {
            id = 5,
            name = "Galaxy",
            painter = "galaxy",
            skyTop = Rgb(4, 2, 14),
            skyBottom = Rgb(48, 18, 86),
            ballStripe = Rgb(124, 77, 255),
            trailColor = Rgb(200, 180, 255, 150),
            sparkColor = Rgb(220, 200, 255),
            accent = Rgb(255, 181, 208),
            crowd = new("comets", 5, Rgb(255, 255, 255), 0.3f, Rgb(255, 181, 208), 0.2f),
            streaks = new() { arrowLength = 2240f, maxAlpha = 0.8f },
            streakColor = Rgb(200, 180, 255),
            stream = new("stardust", 30f, Rgb(230, 220, 255)),
            spin = 1f,
            climb = new(600f, false),
        },
        6 => new()
        {
            id = 6,
            name = "Forest",
            painter = "forest",
            skyTop = Rgb(150, 206, 140),
            skyBottom = Rgb(30, 74, 46),
            ballStripe = Rgb(109, 190, 69),
            trailColor = Rgb(230, 255, 200, 150),
            sparkColor = Rgb(230, 255, 150),
            accent = Rgb(255, 240, 150),
            crowd = new("mushrooms", 6, Rgb(255, 90, 70), 0.55f, Rgb(255, 240, 210), 0.6f),
            streaks = new() { maxAlpha = 0.5f },
            streakColor = Rgb(240, 255, 180),
            clouds = 2,
        },
        7 => new()
        {
            id = 7,
            name = "City",
            painter = "city",
            skyTop = Rgb(6, 10, 34),
            skyBottom = Rgb(40, 56, 120),
            ballStripe = Rgb(143, 184, 255),
            trailColor = Rgb(170, 200, 255, 150),
            sparkColor = Rgb(200, 220, 255),
            accent = Rgb(255, 236, 150),
            crowd = new("audience", 9, Rgb(20, 24, 60), 0.6f, Rgb(10, 12, 36), 0.7f),
            streaks = new() { maxAlpha = 0.8f },
            streakColor = Rgb(200, 220, 255),
            climb = new(420f, false),
            decoration = new("Snow", 0.5f, false),
        },
        _ => new()
        {
            id = 1,
            name = "Water",
            painter = "water",
            skyTop = Rgb(10, 90, 140),
            skyBottom = Rgb(4, 26, 66),
            ballStripe = Rgb(46, 196, 214),
            trailColor = Rgb(190, 250, 255, 150),
            sparkColor = Rgb(170, 245, 255),
            accent = Rgb(166, 244, 255),
            crowd = new("fish", 7, Rgb(255, 200, 90), 0.45f, Rgb(255, 255, 255), 0.25f),
            streakColor = Rgb(200, 250, 255),
            stream = new("bubbles", 36f, Rgb(220, 255, 255)),
        },
    };
}
