/*
 * Paints a theme's sky and scenery anew each frame, in layers from back to front. Draw runs Paint
 * once per sky tint; Paint fills the gradient, packs colours and effect state into a SceneryFrame
 * and calls the painter registered under the style's painter name. Painters hold no positions
 * between frames: places follow from time, climb and random generators restarted from constant
 * seeds, so the order and number of NextDouble calls shape the picture. Large glows and galaxies
 * go through the PictureCache, which the caller passes in. Snow is a separate call, not part of
 * Draw.
 */
using System.Numerics;
using Ballad.Effects;
using Ballad.Engine.Looks;
using Ballad.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>What a scenery painter reads in one frame: the skin's colours and the effects' state.</summary>
public readonly record struct SceneryFrame(
    Color Body, Color Combo, Color Deep, float Alpha, float Time, float Climb, float Sunk, float Spin, Vector2 Bob,
    Vector2[] Clouds, int Stream, Color StreamColor, PictureCache Pictures, int W, int H);

/// <summary>
/// The themes' skies and scenery, painted procedurally behind the track: each scenery look
/// (the sea, the carnival sky, an alien planet, the glowing grid, deep space, the forest, the
/// city at night) has its painter here. Which look a scene shows, its colours and what moves it
/// (scrolling layers, the sinking scenery, clouds, the turning and bobbing pieces, the particle
/// stream) come from the scene's <see cref="Backdrop"/>. Each background set of a theme gets its
/// own tint from the matching colour set; sets cross-fade with the alpha the scene gives them.
/// </summary>
public static class Backgrounds
{
    /// <summary>
    /// The frame goes by read-only reference, so this large struct is not copied per call; the
    /// lambdas in the table have to repeat the in modifier to match.
    /// </summary>
    delegate void Painter(in SceneryFrame f);

    /// <summary>
    /// Names are compared ordinally, so scenery data has to use exactly this spelling and case. A
    /// new look needs an entry here, otherwise Paint stops after the sky gradient.
    /// </summary>
    static readonly Dictionary<string, Painter> painters = new(StringComparer.Ordinal)
    {
        ["water"] = (in SceneryFrame f) => Water(f.Combo, f.Alpha, f.Time, f.Climb, f.Stream, f.StreamColor, f.W, f.H),
        ["carnaval"] = (in SceneryFrame f) => Carnaval(f),
        ["planet"] = (in SceneryFrame f) => Planet(f),
        ["light"] = (in SceneryFrame f) => Light(f.Combo, f.Body, f.Alpha, f.Time, f.Climb, f.W, f.H),
        ["galaxy"] = (in SceneryFrame f) => Galaxy(f),
        ["forest"] = (in SceneryFrame f) => Forest(f),
        ["city"] = (in SceneryFrame f) => City(f.Pictures, f.Alpha, f.Time, f.Climb, f.Sunk, f.W, f.H),
    };

    /// <summary>Is there a painter for every look the scenery data names.</summary>
    public static bool CanPaint(string look) => painters.ContainsKey(look);

    /// <summary>
    /// Paints the whole view for one frame, so it has to come before the track and whatever else
    /// stands in front.
    /// </summary>
    public static void Draw(ThemeStyle style, Backdrop? backdrop, PictureCache pictures, double time, int w, int h)
    {
        if (backdrop is null)
        {
            // Without a backdrop there is a single tint at strength 1, made from the style's
            // accent and lower sky colour. Paint then uses zero for climb, lean, sinking, bob and
            // spin and draws no clouds or stream; what follows the time still moves.
            Paint(style, null, new SkyTint(style.Scenery.accent, style.Scenery.accent, style.Scenery.skyBottom, 1f), pictures, time, w, h);
            return;
        }
        // During a cross-fade the tints lie over one another in the order they come, each by its
        // own alpha, and each costs a full pass of gradient and scenery.
        foreach (var tint in backdrop.SkyTints())
        {
            Paint(style, backdrop, tint, pictures, time, w, h);
        }
        if (backdrop?.crowd is { } crowd)
        {
            // Drawn once, after the tints, so a cross-fade neither doubles nor fades the crowd. It
            // runs on the backdrop's own clock, not on the time passed in.
            CrowdView.Draw(style.Scenery.crowd, crowd, backdrop.Kernel.Time.Time, w, h);
        }
    }

    /// <summary>
    /// The city's snow, falling over the whole view once its decoration runs; it thickens over a
    /// couple of seconds after being switched on. Big flakes are near, so they fall faster.
    /// </summary>
    public static void Snow(ParticleLook? snow, double time, int w, int h)
    {
        if (snow is null || !snow.isPlaying || !snow.GameObject.ActiveInHierarchy)
        {
            return;
        }
        // A negative playedAt means no start time is known; 10 seconds then clamps to full
        // strength. Otherwise the snow ramps up over two seconds: 0.5 seconds after the start a is
        // 0.25.
        var since = snow.playedAt >= 0 ? snow.Time.Time - snow.playedAt : 10.0;
        var a = (float)Math.Clamp(since / 2.0, 0.0, 1.0);
        var t = (float)time;
        // Restarted on each call, so flake i gets the same three numbers (column, starting height,
        // nearness) in each frame and only the time moves it.
        var rng = new SeededRandom(81);
        for (var i = 0; i < 110; i++)
        {
            var x0 = (float)rng.NextDouble() * w;
            var y0 = (float)rng.NextDouble() * h;
            var near = (float)rng.NextDouble();
            // Nearness drives size, speed and opacity together. In a view 960 high a far flake has
            // radius 1.2 and falls 4% of the height a second, a near one radius 4 and 14%.
            var size = (1.2f + 2.8f * near) * h / 960f;
            var speed = h * (0.04f + 0.1f * near);
            // The loop is 20 pixels longer than the view and shifted up by 10, so flakes leave and
            // enter outside it. With h 960, a start at 950 and a fall of 50: 1000 % 980 - 10 gives
            // 10.
            var y = (y0 + t * speed) % (h + 20f) - 10f;
            var x = x0 + MathF.Sin(t * (0.6f + near) + i) * w * 0.02f;
            Raylib.DrawCircleV(new Vector2(x, y), size, ThemeStyle.Fade(new Color(255, 255, 255, 255), a * (0.45f + 0.45f * near)));
        }
    }

    /// <summary>
    /// Paints one tint: gradient first, then the look's painter on top. A null backdrop is allowed,
    /// and each value read from it has a fallback.
    /// </summary>
    static void Paint(ThemeStyle s, Backdrop? b, SkyTint tint, PictureCache pictures, double time, int w, int h)
    {
        var a = tint.Alpha;
        var body = ThemeStyle.From(tint.Body);
        var combo = ThemeStyle.From(tint.Combo);
        var deep = ThemeStyle.From(tint.Deep);
        var top = ThemeStyle.Fade(ThemeStyle.Lerp(s.SkyTop, deep, 0.25f), a);
        var bottom = ThemeStyle.Fade(ThemeStyle.Lerp(s.SkyBottom, body, 0.25f), a);
        Raylib.DrawRectangleGradientV(0, 0, w, h, top, bottom);
        // An unknown painter name leaves the gradient as the whole picture; nothing has been
        // pushed on the matrix stack yet, so returning here is balanced.
        if (!painters.TryGetValue(s.Scenery.painter, out var paint))
        {
            return;
        }
        // Scene units to pixels: 720 units fill the view's height, whatever its width.
        var unit = h / 720f;
        // The bob is the distance from the shaking object's starting position, so at rest it is
        // zero and painters can simply add it to a place of their own.
        var bob = b?.bob is { } shake ? new Vector2(shake.Transform.LocalPosition.X - shake.startingPos.X, shake.Transform.LocalPosition.Y - shake.startingPos.Y) * unit : Vector2.Zero;
        // The pattern also fails on a null backdrop or a null array, so painters get an empty
        // array and never null.
        var clouds = b is { clouds.Length: > 0 } ? CloudPlaces(b.clouds, unit, w, h) : [];
        // The emission rate is used directly as the number of particles to draw: a rate of 24.6
        // draws 25, and no stream draws none.
        var stream = b?.stream?.ps is { } ps ? (int)MathF.Round(ps.emissionRate) : 0;
        var streamColor = b?.stream?.ps is { } p ? ThemeStyle.From(p.startColor) : Color.White;
        // Sinking and bob are already in pixels here, while the climb stays in scene units;
        // painters scale it through their own drift factors.
        var frame = new SceneryFrame(body, combo, deep, a, (float)time, Climb(b), (b?.Sunk ?? 0f) * unit, b?.spin?.angle ?? 0f, bob, clouds, stream, streamColor, pictures, w, h);
        // The scenery leans a little toward the ball's side, as its layers do.
        Rlgl.PushMatrix();
        // Shifts what the painter draws, but not the gradient, which was drawn before the push and
        // goes on filling the view from edge to edge.
        Rlgl.Translatef((b?.Lean ?? 0f) * unit, 0f, 0f);
        paint(frame);
        Rlgl.PopMatrix();
    }

    /// <summary>The drifting clouds' places on the screen (a loop, not a closure a frame).</summary>
    static Vector2[] CloudPlaces(Cloudy[] clouds, float unit, int w, int h)
    {
        // Scene positions count from the middle of the view with y upward, the screen from the top
        // left with y downward, hence the minus. With w 405 and h 720, a cloud at (100, 200) lands
        // at (302.5, 160).
        var places = new Vector2[clouds.Length];
        for (var i = 0; i < clouds.Length; i++)
        {
            var p = clouds[i].Transform.LocalPosition;
            places[i] = new Vector2(w / 2f + p.X * unit, h / 2f - p.Y * unit);
        }
        return places;
    }

    /// <summary>
    /// The climb in scene units as the layers have scrolled it: a layer's texture offset moves by
    /// its speed for every 7000 units the ball rises.
    /// </summary>
    static float Climb(Backdrop? b)
    {
        // No backdrop, null layers and an empty array all count as no climb.
        if (b is not { layers.Length: > 0 })
        {
            return 0f;
        }
        // Undoes the layer's scrolling for the first layer alone. With speed 0.5, a rise of 14000
        // units scrolls the texture by 1, and 1 * 7000 / 0.5 is 14000 again. A speed of zero or
        // less gives 0, which also avoids dividing by zero.
        var speed = b.layers[0].speed;
        return speed > 0f ? b.LayerScroll(0) * 7000f / speed : 0f;
    }

    /// <summary>A star field that drifts with the climb; seeded so it is the same every frame.</summary>
    static void StarField(int count, int seed, float a, float t, float climb, int w, int h, float maxY, Color tint, float drift = 0.15f)
    {
        // Four numbers are drawn per star, in the order column, height, size, phase. Raising the
        // count adds stars at the end and leaves the earlier ones in place; an extra draw in the
        // loop would move them.
        var rng = new SeededRandom(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y0 = (float)rng.NextDouble();
            var size = 0.6f + (float)rng.NextDouble() * 1.8f;
            var phase = (float)rng.NextDouble() * 6.28f;
            // Stars wrap within the top part of the view: with maxY 0.55 and h 960, at 528 pixels.
            // The drift grows with the size, so bigger stars seem nearer: at 0.15 per unit a star
            // of size 2.4 moves 0.36 pixels, one of 0.6 moves 0.09.
            var y = (y0 * h * maxY + climb * drift * size) % (h * maxY);
            // Twinkles between 0.1 and 1; the random phase and the size-dependent rate keep the
            // stars out of step.
            var tw = 0.55f + 0.45f * MathF.Sin(t * (1.5f + size) + phase);
            Raylib.DrawCircleV(new Vector2(x, y), size * h / 960f, ThemeStyle.Fade(tint, a * tw));
        }
    }

    /// <summary>
    /// A silhouette band along the bottom: y = base + sum of sines, filled down to the edge,
    /// shaded from its crest colour to a darker foot.
    /// </summary>
    static void Hills(float baseY, float amp, float freq, float phase, Color c, int w, int h, float a, float shade = 0.25f)
    {
        // The band is 48 upright strips of two triangles each; more steps give a smoother crest
        // for more vertices.
        const int steps = 48;
        var crest = ThemeStyle.Fade(c, a);
        var foot = ThemeStyle.Fade(ThemeStyle.Lerp(c, Color.Black, shade), a);
        Rlgl.Begin(DrawMode.Triangles);
        var prev = Vector2.Zero;
        for (var i = 0; i <= steps; i++)
        {
            var x = (float)i / steps * w;
            // freq is the number of main waves across the view, and phase shifts them in radians
            // so that stacked ridges do not line up.
            var u = x / w * freq * MathF.Tau + phase;
            // The two weights add up to 1, so the crest stays within amp of baseY. The second wave
            // is 2.3 times as fast, which keeps the humps from looking alike.
            var p = new Vector2(x, baseY - amp * (0.6f * MathF.Sin(u) + 0.4f * MathF.Sin(u * 2.3f + 1.7f)));
            if (i > 0)
            {
                // Counter-clockwise on screen: Raylib keeps those only.
                Vertex(prev, crest);
                // The strip's corners are the old and new crest points and their feet at the
                // bottom edge. Colours blend between vertices, which gives the shading from crest
                // to foot.
                Vertex(new Vector2(prev.X, h), foot);
                Vertex(p, crest);
                Vertex(p, crest);
                Vertex(new Vector2(prev.X, h), foot);
                Vertex(new Vector2(p.X, h), foot);
            }
            // The next strip starts exactly where this one ended, so no gap opens between them.
            prev = p;
        }
        Rlgl.End();
    }

    /// <summary>
    /// The colour is state that applies to the vertices after it, so it has to be set before the
    /// position. Call it only between Rlgl.Begin and Rlgl.End.
    /// </summary>
    static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The size unit of suns, moons and planets: the window's width, but no more than a portrait
    /// window of its height would have, so a wide or full-screen window does not blow them up.
    /// </summary>
    public static float Unit(int w, int h) => MathF.Min(w, h * 0.5625f);

    /// <summary>
    /// Wraps the scaled climb to below the period: a climb of 410 with factor 0.25 and period 100
    /// gives 102.5 % 100 = 2.5. The result drops back to 0 when a period is full, and a negative
    /// climb would give a negative result.
    /// </summary>
    static float Scroll(float climb, float factor, float period) => climb * factor % period;

    /// <summary>
    /// Works from back to front: stars, sun, stripes, floor, grid. The stars end at 0.55 of the
    /// height, above the horizon at 0.62.
    /// </summary>
    static void Light(Color combo, Color body, float a, float t, float climb, int w, int h)
    {
        StarField(50, 11, a, t, climb, w, h, 0.55f, new Color(255, 200, 255, 255));
        // A striped sun sinking into a grid: the synth horizon.
        var horizon = h * 0.62f;
        // The centre is only 0.08 of the height above the horizon, less than the radius in a
        // portrait view (77 against 184 pixels at 540 by 960). The floor, drawn later, cuts off
        // the rest, so the sun appears to set.
        var sun = new Vector2(w * 0.5f, horizon - h * 0.08f);
        var r = Unit(w, h) * 0.34f;
        // 6.28 is about one full turn, so the sun swells by 2% roughly once a second.
        var pulse = 1f + 0.02f * MathF.Sin(t * 6.28f);
        Raylib.DrawCircleGradient((int)sun.X, (int)sun.Y, r * 1.6f * pulse, ThemeStyle.Fade(combo, a * 0.35f), ThemeStyle.Fade(combo, 0));
        Raylib.DrawCircleV(sun, r * pulse, ThemeStyle.Fade(ThemeStyle.Lerp(new Color(255, 230, 120, 255), combo, 0.35f), a));
        // Six bars cross the lower half, from 0.1 to 0.85 of the radius below the centre, and get
        // thicker downward. The thickness is whole-number arithmetic, multiplied before divided: 3
        // to 14 pixels at height 960, and 14 becomes 10 at 720.
        for (var i = 0; i < 6; i++)
        {
            var y = sun.Y + r * (0.1f + i * 0.15f);
            Raylib.DrawRectangle((int)(sun.X - r), (int)y, (int)(r * 2), (int)(3 + i * 2.2f) * h / 960, ThemeStyle.Fade(ThemeStyle.Lerp(new Color(40, 6, 70, 255), body, 0.2f), a));
        }
        // The floor glows at the horizon and darkens toward the viewer.
        Raylib.DrawRectangleGradientV(0, (int)horizon, w, h - (int)horizon,
            ThemeStyle.Fade(ThemeStyle.Lerp(new Color(20, 2, 40, 255), combo, 0.3f), a), ThemeStyle.Fade(new Color(8, 0, 18, 255), a));
        var lineColor = ThemeStyle.Fade(combo, a * 0.8f);
        // The scroll counts in line spacings. With period 1, line i reaches the place of line i +
        // 1 just as the scroll returns to 0, so the floor runs on without a jump.
        var scroll = Scroll(climb, 2.2f, 1f);
        for (var i = 0; i < 12; i++)
        {
            var k = (i + scroll) / 12f;
            var y = horizon + (h - horizon) * k * k;
            Raylib.DrawLineEx(new Vector2(0, y), new Vector2(w, y), 1.5f + 2f * k, lineColor);
        }
        // Seventeen lines fan out toward the viewer, spaced 0.04 of the width at the horizon and
        // 0.32 at the bottom edge. The outer ones end far outside the view, which fills the lower
        // corners.
        for (var i = -8; i <= 8; i++)
        {
            var x0 = w * 0.5f + i * w * 0.04f;
            var x1 = w * 0.5f + i * w * 0.32f;
            Raylib.DrawLineEx(new Vector2(x0, horizon), new Vector2(x1, h), 1.5f, lineColor);
        }
    }

    static void City(PictureCache pictures, float a, float t, float climb, float sunk, int w, int h)
    {
        StarField(140, 21, a, t, climb, w, h, 0.8f, new Color(230, 236, 255, 255), 0.05f);
        var moon = new Vector2(w * 0.74f, h * 0.16f);
        var r = Unit(w, h) * 0.09f;
        Glow(pictures, moon, r * 3.2f, new Color(180, 200, 255, 255), 0.25f, a);
        // The bite sits up and to the right and is slightly smaller than the moon, leaving the lit
        // part at the lower left.
        Crescent(moon, r, moon + new Vector2(r * 0.45f, -r * 0.2f), r * 0.86f, ThemeStyle.Fade(new Color(250, 246, 226, 255), a));
        // City skyline far away, lit windows.
        var s = Scroll(climb, 0.3f, 200f);
        var rng = new SeededRandom(5);
        var x = 0f;
        // Buildings are added from left to right until one reaches the right edge, each 5 to 12%
        // of the width and 6 to 22% of the height.
        while (x < w)
        {
            var bw = w * (0.05f + (float)rng.NextDouble() * 0.07f);
            var bh = h * (0.06f + (float)rng.NextDouble() * 0.16f);
            // The roof moves down with the scroll and with the sinking. The wall below is drawn
            // down to the bottom edge, so sinking opens no gap under it.
            var y = h * 0.86f - bh + s * 0.1f + sunk;
            Raylib.DrawRectangle((int)x, (int)y, (int)bw + 1, h - (int)y, ThemeStyle.Fade(new Color(14, 18, 48, 255), a));
            // Windows sit on a grid that scales with the view, stop at the skyline's base line and
            // are lit with a chance of 35%.
            for (var wy = y + 6; wy < h * 0.86f; wy += 12 * h / 960f)
            {
                for (var wx = x + 4; wx < x + bw - 4; wx += 9 * h / 960f)
                {
                    if (rng.NextDouble() < 0.35)
                    {
                        Raylib.DrawRectangle((int)wx, (int)wy, 3, 4, ThemeStyle.Fade(new Color(255, 220, 140, 255), a * 0.8f));
                    }
                }
            }
            x += bw + 2;
        }
        // Drawn last, so the dark ridge hides the feet of the buildings.
        Hills(h * 0.9f, h * 0.02f, 1.3f, 0.4f, new Color(8, 10, 30, 255), w, h, a);
    }

    /// <summary>Dunes of an alien world at dusk: a small white sun, faint stars and a ringed giant in the sky.</summary>
    static void Planet(in SceneryFrame f)
    {
        // Far things come first: stars, sun, ringed planet, moon, then three ridges. Later drawing
        // covers earlier, so the order is the depth.
        var (body, deep, combo, a, t, climb, w, h) = (f.Body, f.Deep, f.Combo, f.Alpha, f.Time, f.Climb, f.W, f.H);
        StarField(60, 33, a * 0.6f, t, climb, w, h, 0.45f, new Color(255, 240, 255, 255), 0.04f);
        var sun = new Vector2(w * 0.24f, h * 0.4f);
        Glow(f.Pictures, sun, Unit(w, h) * 0.3f, new Color(255, 250, 230, 255), 0.5f, a);
        Raylib.DrawCircleV(sun, Unit(w, h) * 0.05f, ThemeStyle.Fade(new Color(255, 255, 245, 255), a));
        var s = Scroll(climb, 0.05f, (float)h);
        var p = new Vector2(w * 0.7f, h * 0.22f + s * 0.1f);
        var r = Unit(w, h) * 0.17f;
        var ring = ThemeStyle.Fade(ThemeStyle.Lerp(new Color(255, 236, 210, 255), combo, 0.3f), a * 0.85f);
        // The ring's far half goes behind the planet and its near half, after GasGiant, in front;
        // the order of these three calls makes the ring go round it.
        DrawEllipseRing(p, r * 1.7f, r * 0.36f, ring, back: true);
        GasGiant(p, r, ThemeStyle.Lerp(new Color(150, 200, 240, 255), combo, 0.2f), new Color(70, 60, 130, 255), a, t);
        DrawEllipseRing(p, r * 1.7f, r * 0.36f, ring, back: false);
        Raylib.DrawCircleV(new Vector2(w * 0.12f, h * 0.15f + s * 0.15f) + f.Bob, Unit(w, h) * 0.025f, ThemeStyle.Fade(new Color(230, 210, 230, 255), a * 0.9f));
        // The three ridges share this scroll but take 0.2, 0.4 and 0.6 of it, so nearer ones move
        // more: at 50 that is 10, 20 and 30 pixels.
        var d = Scroll(climb, 0.25f, 100f);
        Hills(h * 0.70f + d * 0.2f, h * 0.05f, 0.8f, 1.2f, ThemeStyle.Lerp(body, new Color(200, 150, 190, 255), 0.5f), w, h, a);
        Hills(h * 0.80f + d * 0.4f, h * 0.05f, 1.2f, 3.1f, body, w, h, a);
        // Rock spires on the middle ridge.
        var rng = new SeededRandom(37);
        for (var i = 0; i < 4; i++)
        {
            var x = w * (0.08f + 0.25f * i + 0.1f * (float)rng.NextDouble());
            // Takes the same 0.4 of the scroll as the middle ridge, so the spires move with it.
            // The near ridge is drawn after them and may cover their feet.
            var baseY = h * 0.83f + d * 0.4f;
            var tall = h * (0.06f + 0.07f * (float)rng.NextDouble());
            var half = w * (0.015f + 0.015f * (float)rng.NextDouble());
            // Corners run top, left, right, which is counter-clockwise on the screen, as
            // DrawTriangle needs.
            Raylib.DrawTriangle(new Vector2(x, baseY - tall), new Vector2(x - half, baseY), new Vector2(x + half, baseY), ThemeStyle.Fade(ThemeStyle.Lerp(body, deep, 0.35f), a));
        }
        Hills(h * 0.90f + d * 0.6f, h * 0.04f, 1.7f, 0.2f, ThemeStyle.Lerp(body, deep, 0.5f), w, h, a);
        // Blowing sand.
        var dust = new SeededRandom(31);
        // Three draws per grain: start, speed (40 to 100 pixels a second) and height. Grains wrap
        // at the right edge and stay in the lower 60% of the view.
        for (var i = 0; i < f.Stream; i++)
        {
            var x = ((float)dust.NextDouble() * w + t * (40 + 60 * (float)dust.NextDouble())) % w;
            var y = h * (0.4f + 0.6f * (float)dust.NextDouble());
            Raylib.DrawCircleV(new Vector2(x, y), 1.4f, ThemeStyle.Fade(f.StreamColor, a * 0.6f));
        }
    }

    static void Water(Color combo, float a, float t, float climb, int bubbles, Color bubble, int w, int h)
    {
        // Light shafts from the surface, fading out with depth.
        var shaft = new Color(200, 250, 255, 255);
        // Each shaft hangs from a point on the top edge and sways at its foot. Its index goes into
        // both sines, so the six move out of step.
        for (var i = 0; i < 6; i++)
        {
            var x = w * (0.1f + i * 0.17f) + MathF.Sin(t * 0.4f + i) * w * 0.03f;
            var sway = MathF.Sin(t * 0.3f + i * 1.7f) * w * 0.04f;
            GradientTriangle(new Vector2(x, 0), new Vector2(x - w * 0.12f + sway, h * 0.8f), new Vector2(x + w * 0.05f + sway, h * 0.8f),
                ThemeStyle.Fade(shaft, a * 0.12f), ThemeStyle.Fade(shaft, 0f));
        }
        // Surface waves at the top.
        for (var k = 0; k < 3; k++)
        {
            var y = h * (0.04f + k * 0.035f);
            // Waves are rows of dots 6 pixels apart, moved up and down by up to 4 pixels. Lower
            // rows are fainter: 0.35, 0.27 and 0.19 of the alpha.
            for (var x = 0; x < w; x += 6)
            {
                var yy = y + MathF.Sin(x * 0.03f + t * (1.2f + k * 0.5f) + k) * 4;
                Raylib.DrawCircleV(new Vector2(x, yy), 2f, ThemeStyle.Fade(new Color(220, 255, 255, 255), a * (0.35f - k * 0.08f)));
            }
        }
        // Rising bubbles.
        var rng = new SeededRandom(41);
        for (var i = 0; i < bubbles; i++)
        {
            var x = (float)rng.NextDouble() * w + MathF.Sin(t * 2 + i) * 6;
            var speed = 30 + 50 * (float)rng.NextDouble();
            // The distance risen wraps at the height and is taken from the bottom. With h 960, a
            // start of 900 and a rise of 100, 1000 % 960 is 40 and the bubble is at 920. The climb
            // adds to the rise.
            var y = h - ((float)rng.NextDouble() * h + t * speed + climb * 0.4f) % h;
            var r = (2 + 5 * (float)rng.NextDouble()) * h / 960f;
            Raylib.DrawCircleLinesV(new Vector2(x, y), r, ThemeStyle.Fade(bubble, a * 0.6f));
        }
        var s = Scroll(climb, 0.25f, 100f);
        Hills(h * 0.80f + s * 0.2f, h * 0.05f, 0.9f, 0.7f, new Color(10, 58, 96, 255), w, h, a);
        // Kelp swaying between the reefs.
        var kelp = ThemeStyle.Fade(ThemeStyle.Lerp(new Color(20, 120, 90, 255), combo, 0.2f), a);
        // Kelp has its own generator because the number of bubbles follows the stream; sharing one
        // would move the plants whenever the rate changed.
        var rngKelp = new SeededRandom(43);
        for (var i = 0; i < 11; i++)
        {
            var x0 = w * (0.02f + i * 0.095f) + (float)rngKelp.NextDouble() * w * 0.04f;
            var tall = h * (0.12f + 0.14f * (float)rngKelp.NextDouble());
            var prev = new Vector2(x0, h);
            // A plant is 12 joined segments from root to tip. The sway is multiplied by k, so the
            // root stays put and the tip moves most, while the line thins from about 6.6 to 2
            // pixels at height 960.
            for (var j = 1; j <= 12; j++)
            {
                var k = j / 12f;
                var next = new Vector2(x0 + MathF.Sin(t * 1.3f + k * 3f + i) * k * w * 0.03f, h - tall * k);
                Raylib.DrawLineEx(prev, next, (7f - k * 5f) * h / 960f, kelp);
                prev = next;
            }
        }
        // Drawn after the kelp, so the near reef hides the roots.
        Hills(h * 0.9f + s * 0.4f, h * 0.03f, 1.4f, 2.0f, new Color(6, 36, 64, 255), w, h, a);
        // Sand ripples on the sea floor.
        for (var i = 0; i < 5; i++)
        {
            var y = h * (0.94f + i * 0.013f);
            Raylib.DrawLineEx(new Vector2(0, y), new Vector2(w, y + MathF.Sin(i) * 4), 1.5f, ThemeStyle.Fade(new Color(120, 190, 210, 255), a * 0.25f));
        }
    }

    /// <summary>A triangle whose first corner has one colour and the other two another.</summary>
    static void GradientTriangle(Vector2 apex, Vector2 b, Vector2 c, Color apexColor, Color baseColor)
    {
        // Sent as raw vertices because DrawTriangle takes one colour for all corners. The corners
        // have to come in counter-clockwise order on the screen.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(apexColor.R, apexColor.G, apexColor.B, apexColor.A);
        Rlgl.Vertex2f(apex.X, apex.Y);
        Rlgl.Color4ub(baseColor.R, baseColor.G, baseColor.B, baseColor.A);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
    }

    static void Forest(in SceneryFrame f)
    {
        var (body, deep, a, t, climb, w, h) = (f.Body, f.Deep, f.Alpha, f.Time, f.Climb, f.W, f.H);
        Clouds(f.Clouds, new Color(255, 255, 240, 255), a * 0.55f, w);
        Glow(f.Pictures, new Vector2(w / 2f, h * 0.28f), w * 0.5f, new Color(255, 250, 210, 255), 0.45f, a);
        var s = Scroll(climb, 0.2f, 100f);
        // Three rows from far to near have fewer, taller and darker trees and take a larger share
        // of the scroll. Separate seeds keep them from repeating one another.
        Trees(h * 0.70f + s * 0.2f, h * 0.17f, 13, 3, ThemeStyle.Lerp(new Color(90, 150, 100, 255), body, 0.3f), w, a);
        Trees(h * 0.80f + s * 0.4f, h * 0.22f, 9, 7, ThemeStyle.Lerp(new Color(40, 100, 60, 255), deep, 0.3f), w, a);
        Trees(h * 0.92f + s * 0.6f, h * 0.28f, 6, 13, new Color(16, 46, 28, 255), w, a);
        // Fireflies.
        var rng = new SeededRandom(51);
        for (var i = 0; i < 26; i++)
        {
            // The fly circles around a fixed random home, up to 20 pixels sideways and 14 up and
            // down; its index offsets the path and the blinking.
            var x = (float)rng.NextDouble() * w + MathF.Sin(t * 0.7f + i * 2) * 20;
            var y = h * (0.3f + 0.6f * (float)rng.NextDouble()) + MathF.Cos(t * 0.9f + i) * 14;
            var glow = 0.5f + 0.5f * MathF.Sin(t * 3 + i);
            Raylib.DrawCircleGradient((int)x, (int)y, 7, ThemeStyle.Fade(new Color(240, 255, 150, 255), a * glow), new Color(240, 255, 150, 0));
        }
    }

    static void Trees(float baseY, float height, int count, int seed, Color c, int w, float a)
    {
        var rng = new SeededRandom(seed);
        var step = (float)w / count;
        // Starts one tree before the left edge and ends one past the last step. Trees are pushed
        // right by up to 0.6 of a step, which would otherwise leave a hole at the left.
        for (var i = -1; i <= count; i++)
        {
            var x = i * step + (float)rng.NextDouble() * step * 0.6f;
            var th = height * (0.7f + 0.5f * (float)rng.NextDouble());
            var tw = step * 0.9f;
            // Three tiers, each 28% of the tree's height above the last and 25% of the full width
            // narrower. A tier is half the height tall, so they overlap, and the top ends at 1.06
            // of the height.
            for (var k = 0; k < 3; k++)
            {
                var y0 = baseY - th * k * 0.28f;
                var width = tw * (1f - k * 0.25f);
                Raylib.DrawTriangle(new Vector2(x, y0 - th * 0.5f), new Vector2(x - width / 2, y0), new Vector2(x + width / 2, y0), ThemeStyle.Fade(c, a));
            }
            Raylib.DrawRectangle((int)(x - tw * 0.06f), (int)baseY - 1, (int)(tw * 0.12f) + 1, (int)(height * 0.6f), ThemeStyle.Fade(c, a));
        }
        // Fills the ground below the row so that farther rows do not show through. Twice the
        // height is enough for the callers here: the far row goes from 0.70 to 1.04 of the view.
        Raylib.DrawRectangle(0, (int)baseY, w, (int)(height * 2), ThemeStyle.Fade(c, a));
    }

    /// <summary>The candy sky dressed for the parade: pennant garlands and falling confetti.</summary>
    static void Carnaval(in SceneryFrame f)
    {
        var (body, combo, a, t, climb, w, h) = (f.Body, f.Combo, f.Alpha, f.Time, f.Climb, f.W, f.H);
        Clouds(f.Clouds, new Color(255, 250, 255, 255), a * 0.85f, w);
        Candy(f.Pictures, body, combo, a, t, f.Spin, climb, w, h);
        Color[] colors = [ThemeStyle.Lerp(body, new Color(230, 40, 120, 255), 0.5f), new Color(255, 196, 30, 255), new Color(30, 180, 230, 255), new Color(140, 70, 220, 255)];
        // The outer ends hang outside the view. The right garland takes the bob with the opposite
        // sign, so the two inner ends swing against each other, and the outer ends move half as
        // far.
        Garland(new Vector2(-w * 0.05f, h * 0.09f) + f.Bob * 0.5f, new Vector2(w * 0.36f, h * 0.06f) + f.Bob, h * 0.06f, 6, colors, a, t, h);
        Garland(new Vector2(w * 0.64f, h * 0.06f) - f.Bob, new Vector2(w * 1.05f, h * 0.09f) - f.Bob * 0.5f, h * 0.06f, 6, colors, a, t + 1f, h);
        var rng = new SeededRandom(63);
        for (var i = 0; i < 46; i++)
        {
            var x0 = (float)rng.NextDouble() * w;
            var speed = h * (0.05f + 0.07f * (float)rng.NextDouble());
            // Confetti loops over slightly more than the view, from 0.02 of the height above it to
            // 0.03 below, so pieces do not vanish in sight.
            var y = ((float)rng.NextDouble() * h + t * speed) % (h * 1.05f) - h * 0.02f;
            var x = x0 + MathF.Sin(t * 1.4f + i) * w * 0.02f;
            var size = (5f + 4f * (float)rng.NextDouble()) * h / 960f;
            var spin = t * (90f + 120f * (float)rng.NextDouble()) + i * 40f;
            // Goes between 0 and 1 and changes the piece's height from 0.3 to 0.8 of its width,
            // which looks like paper tumbling while it also spins.
            var flat = MathF.Abs(MathF.Cos(t * 3f + i));
            Raylib.DrawRectanglePro(new Rectangle(x, y, size, size * (0.3f + 0.5f * flat)), new Vector2(size / 2, size / 4), spin, ThemeStyle.Fade(colors[i % colors.Length], a * 0.9f));
        }
    }

    /// <summary>A sagging string of triangular pennants from <paramref name="from"/> to <paramref name="to"/>, swaying a little.</summary>
    static void Garland(Vector2 from, Vector2 to, float sag, int flags, Color[] colors, float a, float t, int h)
    {
        // 4k(1 - k) is 0 at both ends and 1 in the middle, so sag is the depth at the centre; at k
        // 0.25 it is 0.75 of that. The sine varies the depth by 8%.
        Vector2 At(float k) => Vector2.Lerp(from, to, k) + new Vector2(0, sag * 4f * k * (1f - k) * (1f + 0.08f * MathF.Sin(t * 1.5f)));
        var rope = ThemeStyle.Fade(new Color(255, 255, 255, 255), a * 0.9f);
        for (var i = 0; i < 16; i++)
        {
            Raylib.DrawLineEx(At(i / 16f), At((i + 1) / 16f), 2f * h / 960f, rope);
        }
        for (var i = 0; i < flags; i++)
        {
            // A pennant takes the middle 70% of its slot, leaving gaps between neighbours. Both
            // corners come from At, so it stays on the rope as that moves.
            var left = At((i + 0.15f) / flags);
            var right = At((i + 0.85f) / flags);
            var tip = (left + right) / 2 + new Vector2(MathF.Sin(t * 2f + i) * h * 0.004f, h * 0.05f);
            // Left, tip, right is counter-clockwise as long as the garland runs from left to
            // right; swapping from and to would turn the pennants' winding.
            Raylib.DrawTriangle(left, tip, right, ThemeStyle.Fade(colors[i % colors.Length], a));
        }
    }

    static void Candy(PictureCache pictures, Color body, Color combo, float a, float t, float spin, float climb, int w, int h)
    {
        var rng = new SeededRandom(61);
        var s = Scroll(climb, 0.3f, (float)h);
        for (var i = 0; i < 14; i++)
        {
            var x = (float)rng.NextDouble() * w;
            // The second draw gives the blob its own share of the scroll, 0.3 to 1.3. The loop is
            // 1.2 heights long and starts 0.1 above the view, so blobs wrap mostly outside it.
            var y = ((float)rng.NextDouble() * h * 1.2f + s * (0.3f + (float)rng.NextDouble())) % (h * 1.2f) - h * 0.1f;
            var r = w * (0.06f + 0.12f * (float)rng.NextDouble());
            var c = i % 3 == 0 ? body : i % 3 == 1 ? combo : new Color(255, 255, 255, 255);
            Glow(pictures, new Vector2(x, y), r, c, 0.55f, a);
        }
        // Fluffy clouds at the bottom.
        for (var i = 0; i < 9; i++)
        {
            // Centres are an eighth of the width apart and the radius is 0.12 of it, so the nine
            // discs overlap into one bank from edge to edge.
            var x = w * (i / 8f);
            var y = h * 0.93f + MathF.Sin(i * 1.7f) * h * 0.02f;
            Raylib.DrawCircleV(new Vector2(x, y), w * 0.12f, ThemeStyle.Fade(new Color(255, 245, 252, 255), a));
        }
        // Lollipops.
        for (var i = 0; i < 3; i++)
        {
            var c = new Vector2(w * (0.15f + i * 0.35f), h * (0.78f + (i % 2) * 0.05f));
            var r = w * 0.055f;
            Raylib.DrawRectangle((int)c.X - 2, (int)c.Y, 4, (int)(h * 0.2f), ThemeStyle.Fade(new Color(255, 255, 255, 255), a));
            Raylib.DrawCircleV(c, r, ThemeStyle.Fade(i == 1 ? combo : body, a));
            // The ring leaves a quarter open; a closed one would show no turning.
            Raylib.DrawRing(c, r * 0.35f, r * 0.55f, spin, spin + 270, 24, ThemeStyle.Fade(new Color(255, 255, 255, 255), a * 0.9f));
        }
        StarField(30, 62, a, t, climb, w, h, 0.7f, new Color(255, 255, 255, 255));
    }

    /// <summary>Deep space: nebula glows, a dense star field, a tilted spiral galaxy and meteors.</summary>
    static void Galaxy(in SceneryFrame f)
    {
        var (body, combo, a, t, climb, w, h) = (f.Body, f.Combo, f.Alpha, f.Time, f.Climb, f.W, f.H);
        // The glows and galaxies are hundreds of soft discs: painted once per colour set and size.
        var pictures = f.Pictures;
        // Soft glows come before the stars, so the stars stay crisp on top of them.
        Glow(pictures, new Vector2(w * 0.3f, h * 0.45f), w * 0.7f, body, 0.22f, a);
        Glow(pictures, new Vector2(w * 0.8f, h * 0.25f), w * 0.45f, combo, 0.18f, a);
        StarField(260, 71, a, t, climb, w, h, 1f, new Color(255, 255, 255, 255), 0.08f);
        var s = Scroll(climb, 0.05f, (float)h);
        // The large galaxy takes the full sinking and the small one half, which sets it farther
        // away. The small one also swaps the colours and turns the other way. The turn goes to the
        // cache as an angle, so turning does not change the key.
        Galaxy(pictures, new Vector2(w * 0.66f, h * 0.22f + s * 0.1f + f.Sunk), Unit(w, h) * 0.34f, -0.35f, body, combo, a, f.Spin);
        Galaxy(pictures, new Vector2(w * 0.16f, h * 0.1f + s * 0.2f + f.Sunk * 0.5f), Unit(w, h) * 0.08f, 0.6f, combo, body, a * 0.7f, -f.Spin);
        Stardust(f.Stream, f.StreamColor, a, t, w, h);
        // Meteors streaking down.
        var rng = new SeededRandom(72);
        for (var i = 0; i < 4; i++)
        {
            var period = 3f + (float)rng.NextDouble() * 3f;
            // Runs from 0 to 1 over the meteor's own period of 3 to 6 seconds; 1.3 seconds per
            // index staggers the starts. The fall begins 20 pixels above the view and ends below
            // it, so the restart is out of sight.
            var phase = (t + i * 1.3f) % period / period;
            var x0 = (float)rng.NextDouble() * w;
            var start = new Vector2(x0, -20 + phase * h * 1.2f);
            var end = start + new Vector2(-40, -90) * (h / 960f);
            Raylib.DrawLineEx(start, end, 2, ThemeStyle.Fade(new Color(255, 255, 255, 255), a * 0.5f));
        }
    }

    /// <summary>
    /// The key holds what the picture depends on: rounded radius, colour and strength. The alpha is
    /// passed beside it, so a fade reuses the same picture. A value added to the painting has to go
    /// into the key too, or an old picture would be drawn.
    /// </summary>
    static void Glow(PictureCache pictures, Vector2 at, float r, Color c, float strength, float a) =>
        pictures.Draw($"glow {r:0} {c.R} {c.G} {c.B} {strength}", (int)(r * 2f) + 2, at, a,
            p => Raylib.DrawCircleGradient((int)p.X, (int)p.Y, r, ThemeStyle.Fade(c, strength), ThemeStyle.Fade(c, 0)));

    /// <summary>A spiral galaxy from the picture cache, turning as a whole.</summary>
    static void Galaxy(PictureCache pictures, Vector2 at, float r, float tilt, Color inner, Color outer, float a, float turnDegrees) =>
        pictures.Draw($"galaxy {r:0} {tilt} {inner.R} {inner.G} {inner.B} {outer.R} {outer.G} {outer.B}", (int)(r * 2.4f) + 2, at, a,
            p => SpiralGalaxy(p, r, tilt, inner, outer, 1f, 0f), turnDegrees);

    /// <summary>
    /// A spiral galaxy seen at a slant: a bright core and two arms of soft glows winding out,
    /// turning very slowly. <paramref name="tilt"/> turns the whole disc on screen.
    /// </summary>
    static void SpiralGalaxy(Vector2 c, float r, float tilt, Color inner, Color outer, float a, float turnDegrees)
    {
        var (cos, sin) = (MathF.Cos(tilt), MathF.Sin(tilt));
        Vector2 OnScreen(float angle, float radius)
        {
            // The circle is squashed first and tilted afterwards; the other way round, the disc
            // would lose its slanted axis.
            var p = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * 0.42f);
            return c + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
        }
        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r * 0.9f, ThemeStyle.Fade(ThemeStyle.Lerp(inner, Color.White, 0.3f), a * 0.25f), ThemeStyle.Fade(inner, 0));
        const int n = 70;
        var rng = new SeededRandom(75);
        for (var arm = 0; arm < 2; arm++)
        {
            for (var i = 0; i < n; i++)
            {
                var k = (float)i / n;
                // An arm winds 1.6 turns outward as k goes from 0 to 1, and the second starts half
                // a turn on.
                var angle = arm * MathF.PI + k * 3.2f * MathF.PI + turnDegrees * MathF.PI / 180f;
                var p = OnScreen(angle, r * (0.08f + 0.92f * k));
                var glow = ThemeStyle.Lerp(ThemeStyle.Lerp(inner, Color.White, 0.4f), outer, k);
                // Glows shrink from 0.16 to about 0.06 of the radius and get fainter outward, so
                // the arms thin out and take on the outer colour.
                Raylib.DrawCircleGradient((int)p.X, (int)p.Y, r * (0.16f - 0.1f * k), ThemeStyle.Fade(glow, a * (0.3f - 0.18f * k)), ThemeStyle.Fade(glow, 0));
                if (rng.NextDouble() < 0.6)
                {
                    // Scatters a star up to 0.2 radians and 10% of the distance off the arm. The
                    // farthest lies at about 1.1 radii, inside the 1.2 that the cached picture
                    // leaves around its centre.
                    var jitter = OnScreen(angle + (float)(rng.NextDouble() - 0.5) * 0.4f, r * (0.08f + 0.92f * k) * (0.9f + 0.2f * (float)rng.NextDouble()));
                    Raylib.DrawCircleV(jitter, 1f + (float)rng.NextDouble(), ThemeStyle.Fade(Color.White, a * (0.8f - 0.4f * k)));
                }
            }
        }
        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r * 0.16f, ThemeStyle.Fade(new Color(255, 250, 235, 255), a * 0.95f), ThemeStyle.Fade(inner, 0));
    }

    /// <summary>The half of a tilted ring behind its planet (upper) or in front of it (lower).</summary>
    static void DrawEllipseRing(Vector2 c, float rx, float ry, Color color, bool back)
    {
        const int n = 24;
        // The screen's y runs downward, so angles from pi to two pi have a negative sine and lie
        // above the centre: the back half.
        var from = back ? MathF.PI : 0f;
        for (var i = 0; i < n; i++)
        {
            var a0 = from + i * MathF.PI / n;
            var a1 = from + (i + 1) * MathF.PI / n;
            Raylib.DrawLineEx(c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry), c + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry), 3, color);
        }
    }

    /// <summary>
    /// A crescent: the disc at <paramref name="c"/> less the disc at <paramref name="bite"/>,
    /// drawn row by row so whatever lies behind shows through the bite.
    /// </summary>
    static void Crescent(Vector2 c, float r, Vector2 bite, float biteR, Color color)
    {
        for (var y = (int)MathF.Floor(c.Y - r); y < (int)MathF.Ceiling(c.Y + r); y++)
        {
            // Rows are measured at the middle of the pixel. Rows that miss the disc are skipped
            // before the square root, which would otherwise get a negative number.
            var row = y + 0.5f;
            var dy = row - c.Y;
            if (dy * dy >= r * r)
            {
                continue;
            }
            var half = MathF.Sqrt(r * r - dy * dy);
            var (left, right) = (c.X - half, c.X + half);
            var by = row - bite.Y;
            if (by * by >= biteR * biteR)
            {
                // The bite does not reach this row, so the disc's full width is drawn.
                Raylib.DrawRectangleV(new Vector2(left, y), new Vector2(right - left, 1), color);
                continue;
            }
            var bHalf = MathF.Sqrt(biteR * biteR - by * by);
            var (bLeft, bRight) = (bite.X - bHalf, bite.X + bHalf);
            // What is left is up to two pieces, one on each side of the bite. With the moon at 0,
            // radius 10, and the bite at (4.5, -2), radius 8.6, the row at 0.5 runs from -9.99 to
            // 9.99 and the bite from -3.73 to 12.73: only -9.99 to -3.73 is drawn.
            if (bLeft > left)
            {
                Raylib.DrawRectangleV(new Vector2(left, y), new Vector2(MathF.Min(right, bLeft) - left, 1), color);
            }
            if (bRight < right)
            {
                // The maximum here and the minimum above keep a piece inside the disc when the
                // bite lies wholly to one side of it.
                var from = MathF.Max(left, bRight);
                Raylib.DrawRectangleV(new Vector2(from, y), new Vector2(right - from, 1), color);
            }
        }
    }

    /// <summary>
    /// A banded planet lit from the upper left, drawn row by row so bands and the night side stay
    /// inside its disc.
    /// </summary>
    static void GasGiant(Vector2 c, float r, Color light, Color dark, float a, float t)
    {
        var top = (int)MathF.Floor(c.Y - r);
        var bottom = (int)MathF.Ceiling(c.Y + r);
        for (var y = top; y < bottom; y++)
        {
            // Height within the disc from -1 at the top to 1 at the bottom, so bands and shadow
            // scale with the radius.
            var dy = (y + 0.5f - c.Y) / r;
            if (dy * dy >= 1f)
            {
                continue;
            }
            var half = MathF.Sqrt(1f - dy * dy) * r;
            // The inner sine bends the bands by up to 0.6 radians and drifts slowly with time. The
            // result lies between 0 and 1, and a row takes at most 35% of the dark colour.
            var band = 0.5f + 0.5f * MathF.Sin(dy * 9f + MathF.Sin(dy * 23f + t * 0.2f) * 0.6f);
            var row = ThemeStyle.Fade(ThemeStyle.Lerp(light, dark, band * 0.35f), a);
            var x0 = c.X - half;
            Raylib.DrawRectangleV(new Vector2(x0, y), new Vector2(half * 2, 1), row);
            // Night side: the terminator is an ellipse shifted toward the lower right.
            var edge = c.X + half * (0.1f - 0.35f * dy);
            var shade = ThemeStyle.Fade(new Color(20, 6, 36, 255), a * 0.55f);
            Raylib.DrawRectangleGradientH((int)edge, y, (int)(c.X + half - edge) + 1, 1, ThemeStyle.Fade(shade, 0f), shade);
        }
    }

    /// <summary>Soft clouds at the drifting clouds' places.</summary>
    static void Clouds(Vector2[] at, Color c, float a, int w)
    {
        foreach (var p in at)
        {
            // A cloud is one disc with two smaller, slightly lower ones overlapping its sides. Its
            // size follows the view's width, its place the backdrop.
            var r = w * 0.07f;
            Raylib.DrawCircleV(p, r, ThemeStyle.Fade(c, a));
            Raylib.DrawCircleV(p + new Vector2(r * 0.9f, r * 0.25f), r * 0.75f, ThemeStyle.Fade(c, a));
            Raylib.DrawCircleV(p - new Vector2(r * 0.9f, -r * 0.3f), r * 0.65f, ThemeStyle.Fade(c, a));
        }
    }

    /// <summary>A drift of fine dust across deep space, as many motes as the stream emits.</summary>
    static void Stardust(int count, Color c, float a, float t, int w, int h)
    {
        var rng = new SeededRandom(77);
        for (var i = 0; i < count; i++)
        {
            // Four draws per mote, in the order speed, column, height, brightness. A changing
            // count adds or drops motes at the end, and the others keep their course.
            var speed = 10f + 30f * (float)rng.NextDouble();
            var x = ((float)rng.NextDouble() * w + t * speed) % w;
            // Falls at 0.4 of the sideways speed, so the dust drifts down to the right and wraps
            // at both edges on its own.
            var y = ((float)rng.NextDouble() * h + t * speed * 0.4f) % h;
            Raylib.DrawCircleV(new Vector2(x, y), 1.1f, ThemeStyle.Fade(c, a * (0.3f + 0.5f * (float)rng.NextDouble())));
        }
    }
}
