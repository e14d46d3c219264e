/*
 * Builds small headless track worlds and compares the colours held by their tiles, caps, gems and
 * sky with the theme's colour sets and the constants on Diamond. Each test makes its own
 * TrackWorld, whose disposal shuts down the game root. The two theme tests call gamePrepare before
 * reading colours, and the switch test then steps frames to watch the change; the gem test reads
 * the pool as built. Near does the tolerant comparisons, and Pale works out the expected cap
 * colour.
 */
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game.Track;

/// <summary>
/// What the track looks like is decided here, as the plain colours of its looks: the window only
/// draws the materials, sprites and tints it finds.
/// </summary>
public sealed class TrackLookTests
{
    /// <summary>
    /// Moves 60% of the way from white to the combo colour: a combo channel of 0 gives 0.4, one of
    /// 1 stays 1.
    /// </summary>
    static Color Pale(Color combo) => Color.Lerp(Color.White, combo, 0.6f);

    /// <summary>
    /// Judges by the worst of the four channels, alpha included, so callers that care only about
    /// the hue must first align the alpha.
    /// </summary>
    static void Near(Color expected, Color actual, string what)
    {
        var d = MathF.Max(MathF.Max(MathF.Abs(expected.r - actual.r), MathF.Abs(expected.g - actual.g)), MathF.Max(MathF.Abs(expected.b - actual.b), MathF.Abs(expected.a - actual.a)));
        Assert.True(d < 0.002f, $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    // theme, whether its colour sets repaint the tiles (else they show the first set)
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void A_placed_tile_shows_its_theme_colours_by_part_and_a_cap_in_the_sets_combo(int theme, bool repainted)
    {
        using var w = new TrackWorld(TrackWorld.Chart(40), theme: theme);
        var sets = Themes.Get(theme).colorSets;
        // Start on a later set where there is one, so "the first set" and "the set on show" differ.
        w.Spawner.currentBg = sets.Length - 1;
        w.Spawner.gamePrepare();
        // Read back after gamePrepare, so the expectation follows the set the spawner really ends
        // up on.
        var shown = sets[w.Spawner.currentBg];
        var parts = repainted ? shown : sets[0];
        // Tiles not yet placed are inactive and left out; the NotEmpty check keeps the loop from
        // passing with nothing to compare.
        var placed = w.Pool.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.NotEmpty(placed);
        foreach (var tile in placed)
        {
            foreach (var m in tile.ma.Concat(tile.subMa).Where(m => m.Name != "Cone"))
            {
                var expected = m.Name switch
                {
                    "Top" => parts.blockTop,
                    "Body" => parts.blockBody,
                    _ => parts.blockBottom,
                };
                // Taking the actual alpha into the expected colour limits this check to red, green
                // and blue.
                Near(expected with { a = m.color.a }, m.color, $"theme {theme} {tile.Name} {m.Name}");
            }
            // Uses the shown set even for themes whose tile parts keep the first one.
            Near(Pale(shown.combo), tile.coneMa!.color, $"theme {theme} {tile.Name} cone");
        }
    }

    [Fact]
    public void A_colour_switch_carries_the_caps_the_landing_tint_and_the_sky_to_the_next_set()
    {
        using var w = new TrackWorld(TrackWorld.Chart(60));
        var backdrop = SceneryBuilder.Decorate(w.Scene, 1);
        var ui = w.Scene.CreateObject("UI").AddComponent<UIController>();
        w.Spawner.gamePrepare();
        var sets = w.Spawner.colorSet;
        var from = w.Spawner.currentBg;
        // Wraps round, so the last set is followed by set 0.
        var next = (from + 1) % sets.Length;
        var tile = w.Pool[3];

        Near(sets[from].combo, ui.flashColor, "tint before");
        var before = backdrop.SkyTints().ToArray();
        Assert.Single(before);
        Assert.Equal(1f, before[0].Alpha);
        Near(sets[from].blockBody with { a = 1f }, before[0].Body, "sky before");

        w.Spawner.SwitchBackGround(1f);
        // 30 frames of 1/60 s make 0.5 s of the one-second switch.
        w.Run(30);
        // Half-way the next set's sky fades in over the last one's, which stays opaque under it.
        var mid = backdrop.SkyTints().ToArray();
        Assert.Equal(2, mid.Length);
        Assert.Equal(1f, mid[0].Alpha);
        Assert.InRange(mid[1].Alpha, 0.1f, 0.9f);
        Assert.Equal([sets[from].combo with { a = 1f }, sets[next].combo with { a = 1f }], mid.Select(t => t.Combo));

        // Brings the total to 140 frames, about 2.3 s, well past the end of the fade.
        w.Run(110);
        Near(Pale(sets[next].combo), tile.coneMa!.color, "cap after");
        Near(sets[next].combo, ui.flashColor, "tint after");
        var after = backdrop.SkyTints().ToArray();
        Assert.Single(after);
        Near(sets[next].blockBottom with { a = 1f }, after[0].Deep, "sky after");
    }

    [Fact]
    public void Gems_stars_and_the_road_have_their_own_hues_and_a_double_gem_is_gold_and_larger()
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        var tile = w.Pool[0];
        // Looks the material up afresh at each call, so checks after a change of x2 see the
        // current look.
        MeshLook Model(Diamond d) => d.model!.GetComponent<MeshLook>()!;
        Near(Diamond.GemColor, Model(tile.diamond!).materials[0].color, "gem");
        Near(Diamond.StarColor, Model(tile.star!).materials[0].color, "star");
        Assert.All(w.Content.boostRoadDiamonds, d => Near(Diamond.GemColor, Model(d).materials[0].color, "road gem"));
        Assert.All(tile.diamondExtra, d => Near(Diamond.GemColor, Model(d!).materials[0].color, "extra gem"));
        Near(Diamond.GlowColor, tile.diamond!.highlight!.GetComponent<SpriteLook>()!.color, "glow");

        // Kept from before doubling, to prove that switching x2 off restores the exact size and no
        // scale piles up.
        var size = Model(tile.diamond).size;
        tile.diamond.x2 = true;
        Near(Diamond.DoubleColor, Model(tile.diamond).materials[0].color, "double gem");
        Assert.Equal(size * Diamond.DoubleScale, Model(tile.diamond).size);
        tile.diamond.x2 = false;
        Near(Diamond.GemColor, Model(tile.diamond).materials[0].color, "gem again");
        Assert.Equal(size, Model(tile.diamond).size);
    }
}
