/*
 * Draws the ball's surface, the streak behind it and spark effects through the Shapes helpers. The
 * sphere's colour is worked out from each surface normal. The trail does hold state: Track must
 * run as the ball moves to record timed positions, and Draw then turns what is stored into a
 * ribbon. Particles stores nothing and recomputes every spark from the current time and the look's
 * play data, so its clock must be the one that set playedAt.
 */
using System.Numerics;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>The ball: a lit sphere with a band so its spin shows.</summary>
public static class BallLook
{
    /// <summary>
    /// The colours travel as a state tuple because the static lambda cannot capture them.
    /// </summary>
    public static void Draw(float radius, Color body, Color stripe, int rings = 16, int slices = 24) =>
        Shapes.Sphere(radius, (body, stripe), static (look, n) =>
        {
            // A band around the x axis turns with the spin about x; a seam across it with the spin about z.
            var banded = MathF.Abs(n.X) < 0.22f || (MathF.Abs(n.Y) < 0.16f && n.Z > 0);
            var c = banded ? look.stripe : look.body;
            var d = MathF.Max(0f, Vector3.Dot(n, Shapes.Light));
            var highlight = MathF.Pow(d, 24f) * 0.6f;
            // Brightness runs from 0.78 facing away from the light to 1.08 facing it, so sums can
            // pass 255 and are capped before the byte cast. A channel of 100 gives 78 unlit, but
            // 108 + 153 = 261, capped to 255, at full light.
            var k = 0.78f + 0.3f * d;
            return new Color(
                (byte)Math.Min(255f, c.R * k + 255f * highlight),
                (byte)Math.Min(255f, c.G * k + 255f * highlight),
                (byte)Math.Min(255f, c.B * k + 255f * highlight),
                (byte)255);
        }, rings, slices);
}

/// <summary>The streak behind the ball in the air, cleared with every take-off and teleport.</summary>
public sealed class BallTrail
{
    public const double Seconds = 0.28;
    const int MaxPoints = 48;

    readonly List<(Vector3 P, double T)> points = [];
    Physics2? hooked;
    bool cleared;

    public int Count => points.Count;

    public void Track(Ball? ball, double now)
    {
        var ph = ball?.ph;
        // Moves the subscription when the physics object changes, so the old one no longer clears
        // this trail, and drops points that belonged to it.
        if (ph != hooked)
        {
            if (hooked is not null)
            {
                hooked.TrailCleared -= OnCleared;
            }
            hooked = ph;
            if (ph is not null)
            {
                ph.TrailCleared += OnCleared;
            }
            points.Clear();
        }
        // The event only sets a flag; the points go here, before the current position is added, so
        // the new streak starts from where the ball is now.
        if (cleared)
        {
            cleared = false;
            points.Clear();
        }
        if (ball is null || !ball.GameObject.ActiveInHierarchy)
        {
            points.Clear();
            return;
        }
        var p = ball.Transform.Position;
        // Movement under about 0.001 units adds no point, so a resting ball's streak ages away.
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].P, p) > 1e-6f)
        {
            points.Add((p, now));
        }
        // Points are in time order, so the oldest is first. The cap also bounds the stack
        // allocation in Draw.
        while (points.Count > 0 && (now - points[0].T > Seconds || points.Count > MaxPoints))
        {
            points.RemoveAt(0);
        }
    }

    void OnCleared() => cleared = true;

    public void Draw(Ball? ball, Vector3 viewDir, Color c)
    {
        if (points.Count < 2 || ball is null)
        {
            return;
        }
        Span<Vector3> span = stackalloc Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            // Reversed, so the ribbon starts at the newest point.
            span[i] = points[points.Count - 1 - i].P;
        }
        Shapes.Ribbon(span, viewDir, ball.radius * 1.6f, c);
    }
}

/// <summary>Bursts and streams drawn from a particle look's settings and the time it was played.</summary>
public static class Particles
{
    public const double BurstSeconds = 0.7;

    public static void Draw(Matrix4x4 world, ParticleLook p, double now, Vector3 right, Vector3 up, Color spark)
    {
        var origin = world.Translation;
        var c = SceneRenderer.ToColor(p.startColor);
        if (c.R > 250 && c.G > 250 && c.B > 250)
        {
            c = spark;
        }
        if (p.loop)
        {
            if (!p.isPlaying && p.playedAt < 0)
            {
                return;
            }
            // A slow swirl of sparks around the owner.
            var n = 10;
            for (var i = 0; i < n; i++)
            {
                // Ten sparks start 36 degrees apart and share one turning speed.
                var a = (float)(now * 1.8 + i * MathF.Tau / n);
                var r = MathF.Max(0.6f, p.radius) * (1f + 0.15f * MathF.Sin((float)now * 3 + i));
                var pos = origin + right * (MathF.Cos(a) * r) + up * (MathF.Sin(a * 1.3f) * r * 0.5f);
                Spark(pos, right, up, 0.25f, c with { A = 160 });
            }
            return;
        }
        var age = now - p.playedAt;
        if (age < 0 || age > BurstSeconds)
        {
            return;
        }
        var k = (float)(age / BurstSeconds);
        // Reseeding identically each frame keeps every spark on its path without storing it;
        // playCount varies the next burst. The seed holds only while origin.X * 10 truncates to
        // the same integer.
        var rng = new SeededRandom(p.playCount * 7919 + p.GameObject.Name.Length * 131 + (int)(origin.X * 10));
        var count = 14;
        var speed = MathF.Max(2f, p.startSpeed) * 2.2f;
        for (var i = 0; i < count; i++)
        {
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 1.4f - 0.2f, (float)rng.NextDouble() * 2 - 1));
            var dist = speed * (float)age * (0.6f + 0.4f * (float)rng.NextDouble());
            var pos = origin + dir * dist + new Vector3(0, -4.9f * p.gravityModifier * k * k, 0);
            // Squared fade: halfway through, alpha is 63 rather than 127.
            var alpha = (byte)(255 * (1f - k) * (1f - k));
            Spark(pos, right, up, 0.35f * (1f - 0.5f * k), c with { A = alpha });
        }
    }

    static void Spark(Vector3 pos, Vector3 right, Vector3 up, float size, Color c) =>
        Shapes.Billboard(pos, right, up, size, size, c, c with { A = 0 });
}
