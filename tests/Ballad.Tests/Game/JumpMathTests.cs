/*
 * Checks the jump formulas as plain functions, with no scene or shared state. Gravity comes first
 * from the flight time and song settings, then the fall time from the apex, then the height
 * gained, each result feeding the next.
 */
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game;

public class JumpMathTests
{
    const float Gravity = -160f;

    /// <summary>
    /// For 1 s the gravity is -160 and a 5-unit fall takes 0.25 s. Rising for 0.75 s gains 45
    /// units, and losing 5 leaves 40.
    /// </summary>
    [Theory]
    // flight time, expected gravity, fall time from the apex, height gained
    [InlineData(0.5f, -226.274f, 0.185f, 7.35f)]
    [InlineData(1.0f, -160f, 0.25f, 40f)]
    [InlineData(0.25f, -320f, 0.0925f, 2.6f)]
    [InlineData(2.0f, -113.137f, 0.2973f, 159.0f)]
    public void New_jump_shape_matches_the_worked_values(float t, float g, float fall, float height)
    {
        var gravity = JumpMath.MidiGravity(t, 1f, 1f, Gravity, isBpm: false, bmp: 120f, newJump: true);
        Assert.Equal(g, gravity, 0.01f);
        var a = JumpMath.AboveTime(t, gravity);
        Assert.Equal(fall, a, 0.0005f);
        Assert.Equal(height, JumpMath.JumpHeight(t, gravity, a), 0.01f);
    }

    [Fact]
    public void A_long_jump_caps_the_fall_at_five_units()
    {
        var g = JumpMath.MidiGravity(1f, 1f, 1f, Gravity, false, 120f, true);
        // Uncapped the fall from the apex would be about 10.95 units.
        Assert.Equal(10.952f, JumpMath.DropHeight(0.37f, g), 0.001f);
        var a = JumpMath.AboveTime(1f, g);
        Assert.Equal(JumpMath.heightAbove_Standard, JumpMath.DropHeight(a, g), 0.0001f);
    }

    /// <summary>
    /// On the beat grid gravity grows with the square of bpm / 110, so 220 gives four times -160.
    /// Off it, a song speed of -1 yields to the tuned speed, and the new jump divides by the square
    /// root of t: -240 / 0.5 = -480.
    /// </summary>
    [Theory]
    // song speed, tuned speed, beat grid, bpm, new jump, t, expected gravity
    [InlineData(1f, 1f, true, 110f, true, 0.3f, -160f)]
    [InlineData(1f, 1f, true, 220f, true, 0.3f, -640f)]
    [InlineData(-1f, 1.5f, false, 120f, false, 0.3f, -240f)]
    [InlineData(-1f, 1.5f, false, 120f, true, 0.25f, -480f)]
    [InlineData(2f, 1.5f, false, 120f, false, 0.5f, -320f)]
    public void Gravity_follows_song_speed_grid_tempo_and_the_new_jump_switch(float songSpeed, float midiSpeed, bool isBpm, float bmp, bool newJump, float t, float expected) =>
        Assert.Equal(expected, JumpMath.MidiGravity(t, songSpeed, midiSpeed, Gravity, isBpm, bmp, newJump), 0.01f);

    [Theory]
    [InlineData(5f, -160f)]
    [InlineData(8.5f, -226.27f)]
    [InlineData(0.5f, -10f)]
    public void Drop_time_height_and_gravity_invert_each_other(float h, float g)
    {
        // For 5 units at -160 the time is 0.25 s, and both inverses must return the inputs.
        var t = JumpMath.DropTime(h, g);
        Assert.Equal(h, JumpMath.DropHeight(t, g), 0.0001f);
        Assert.Equal(g, JumpMath.Gravity(h, t), 0.01f);
    }
}
