namespace Ballad.Game;

/// <summary>
/// The jump shape as pure functions, so the spawner's tile heights and the ball's flight are
/// computed from one set of formulas. t is a flight time in song seconds, g a gravity
/// (negative), h a height.
/// </summary>
public static class JumpMath
{
    /// <summary>The greatest fall from the apex down to the landing tile.</summary>
    public const float heightAbove_Standard = 5f;

    /// <summary>Share of the flight spent falling from the apex.</summary>
    public const float timePercentAbove_Hard = 0.37f;

    /// <param name="songSpeed">the song's speed; negative means "use <paramref name="midiSpeed"/>"</param>
    public static float MidiGravity(float t, float songSpeed, float midiSpeed, float gravity, bool isBpm, float bmp, bool newJump)
    {
        var s = songSpeed < 0 ? midiSpeed : songSpeed;
        s *= gravity;
        if (isBpm)
        {
            var r = bmp / 110f;
            return s * r * r;
        }
        if (newJump)
        {
            // A zero-length jump would divide by zero; treat it as the shortest sensible one.
            return s / MathF.Sqrt(MathF.Max(t, 1e-4f));
        }
        return s;
    }

    /// <summary>Time from the apex down to the landing, for flight time t under gravity g.</summary>
    public static float AboveTime(float t, float g)
    {
        var a = timePercentAbove_Hard * t;
        if (-0.5f * g * a * a > heightAbove_Standard)
        {
            return MathF.Min(a, DropTime(heightAbove_Standard, g));
        }
        return a;
    }

    /// <summary>How much higher the landing tile is than the take-off tile.</summary>
    public static float JumpHeight(float t, float g, float a) => 0.5f * g * a * a - 0.5f * g * (t - a) * (t - a);

    public static float DropTime(float h, float g) => MathF.Sqrt(-2f * h / g);

    public static float DropHeight(float t, float g) => -0.5f * g * t * t;

    public static float Gravity(float h, float t) => -2f * h / (t * t);
}
