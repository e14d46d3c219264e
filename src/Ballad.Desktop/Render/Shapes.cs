/*
 * Builds small solids and flat shapes as triangles in Raylib's immediate batch, placed by whatever
 * matrix the caller has pushed. Each shape follows one order: Reserve makes room, Begin opens a
 * triangle list, C sets the colour for the vertices after it, V and Tri add those vertices, and
 * End closes the list. The solids pass their colours through Shade facet by facet, while Ring,
 * Disc, Quad, Billboard and Ribbon use the colours as given. Normals are taken in the shape's own
 * space and are not turned by the current matrix, so the shading turns with the shape.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// Solid shapes drawn through Raylib's immediate batch in the current matrix, lit by one fixed
/// light so faces read apart without a shader: tops bright, sides by their facing.
/// </summary>
public static class Shapes
{
    /// <summary>The one fixed light every solid is shaded by.</summary>
    public static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.45f));
    /// <summary>
    /// Share of a colour that remains on a facet turned away from the light; the other 0.38 grows
    /// with how squarely it faces the light.
    /// </summary>
    const float Ambient = 0.62f;

    /// <summary>
    /// Scales the colour by a factor from 0.62 to 1, so the bytes cannot overflow, and leaves alpha
    /// alone. The normal may have any length except zero, since it is normalized here. For an
    /// upward normal the dot product is about 0.83, so the factor is 0.62 + 0.38 * 0.83, about
    /// 0.94, and a channel of 255 becomes 238.
    /// </summary>
    public static Color Shade(Color c, Vector3 normal)
    {
        // Facets pointing away from the light give a negative dot product; the floor at zero holds
        // them at the ambient level.
        var d = MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), Light));
        var k = Ambient + (1f - Ambient) * d;
        return new Color((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>
    /// Blends the colour channels only and keeps the alpha of a. With t at 0.18, a channel going
    /// from 238 toward 100 ends at 213. Keep t within 0 to 1, or the byte casts can leave their
    /// range.
    /// </summary>
    static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);

    /// <summary>
    /// The colour stays current until the next call, so it must be set before the vertices it is
    /// meant for.
    /// </summary>
    static void C(Color c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The solids pass corners counter-clockwise as seen from outside; keep that order so they also
    /// draw correctly with backface culling on.
    /// </summary>
    static void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        V(a);
        V(b);
        V(c);
    }

    /// <summary>Keeps the batch from overflowing mid-shape.</summary>
    static void Reserve(int vertices) => Rlgl.CheckRenderBatchLimit(vertices);

    /// <summary>Upright cylinder of the given radii, centred on the origin.</summary>
    public static void Cylinder(float radiusX, float radiusZ, float height, Color top, Color side, Color bottom, int slices = 32)
    {
        var h = height / 2f;
        // The top shades a little toward its edge, in the side's colour: a soft bevel.
        var topCentre = Shade(top, Vector3.UnitY);
        // The side colour is shaded with the upward normal too, so the rim differs from the centre
        // by tint and not by light.
        var topRim = Mix(topCentre, Shade(side, Vector3.UnitY), 0.18f);
        // Each slice emits 12 vertices: 3 for the top, 3 for the bottom and 6 for the side, so 32
        // slices need 384. Change this count together with the loop.
        Reserve(slices * 12);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < slices; i++)
        {
            var a0 = i * MathF.Tau / slices;
            var a1 = (i + 1) * MathF.Tau / slices;
            var p0 = new Vector3(MathF.Cos(a0) * radiusX, 0, MathF.Sin(a0) * radiusZ);
            var p1 = new Vector3(MathF.Cos(a1) * radiusX, 0, MathF.Sin(a1) * radiusZ);
            // Centre and rim get different colours within one triangle, and the blend between them
            // is interpolated across the top.
            C(topCentre);
            V(new Vector3(0, h, 0));
            C(topRim);
            V(p1 with { Y = h });
            V(p0 with { Y = h });
            C(Shade(bottom, -Vector3.UnitY));
            Tri(new Vector3(0, -h, 0), p0 with { Y = -h }, p1 with { Y = -h });
            // One normal at the slice's middle angle lights both side triangles alike, which gives
            // flat facets.
            var n = new Vector3(MathF.Cos((a0 + a1) / 2), 0, MathF.Sin((a0 + a1) / 2));
            C(Shade(side, n));
            Tri(p0 with { Y = h }, p1 with { Y = h }, p1 with { Y = -h });
            Tri(p0 with { Y = h }, p1 with { Y = -h }, p0 with { Y = -h });
        }
        Rlgl.End();
    }

    /// <summary>
    /// Box centred on the origin, with size as its full extents; the four upright faces share the
    /// side colour and differ only by their shading.
    /// </summary>
    public static void Box(Vector3 size, Color top, Color side, Color bottom)
    {
        var h = size / 2f;
        Reserve(36);
        Rlgl.Begin(DrawMode.Triangles);
        // Turns corner signs of -1 or 1 into a point on the box.
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        // The four corners must run around the face's edge, because the two triangles share the
        // diagonal from a to cc.
        void Face(Vector3 n, Color c, Vector3 a, Vector3 b, Vector3 cc, Vector3 d)
        {
            C(Shade(c, n));
            Tri(a, b, cc);
            Tri(a, cc, d);
        }
        Face(Vector3.UnitY, top, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        Face(-Vector3.UnitY, bottom, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        Face(-Vector3.UnitZ, side, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));
        Face(Vector3.UnitZ, side, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Face(-Vector3.UnitX, side, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        Face(Vector3.UnitX, side, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        Rlgl.End();
    }

    /// <summary>Cone with its base at -height/2 and its tip at +height/2.</summary>
    public static void Cone(float radius, float height, Color color, int slices = 24)
    {
        var h = height / 2f;
        Reserve(slices * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < slices; i++)
        {
            var a0 = i * MathF.Tau / slices;
            var a1 = (i + 1) * MathF.Tau / slices;
            var p0 = new Vector3(MathF.Cos(a0) * radius, -h, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, -h, MathF.Sin(a1) * radius);
            // The upward part of the normal comes from the slope: radius 1 and height 2 give 0.5,
            // and a flatter cone tilts further up and catches more light. The height must not be
            // zero.
            var n = new Vector3(MathF.Cos((a0 + a1) / 2), radius / height, MathF.Sin((a0 + a1) / 2));
            C(Shade(color, n));
            Tri(new Vector3(0, h, 0), p1, p0);
            C(Shade(color, -Vector3.UnitY));
            Tri(new Vector3(0, -h, 0), p0, p1);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Passes the colour as state so that the lambda can be static and captures nothing.
    /// </summary>
    public static void Sphere(float radius, Color color, int rings = 14, int slices = 22) =>
        Sphere(radius, color, static (c, normal) => Shade(c, normal), rings, slices);

    /// <summary>A UV sphere whose every facet takes the colour <paramref name="facetColour"/> gives its outward normal.</summary>
    public static void Sphere<TState>(float radius, TState state, Func<TState, Vector3, Color> facetColour, int rings, int slices)
    {
        Reserve(rings * slices * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var r = 0; r < rings; r++)
        {
            // Latitude runs from -90 to 90 degrees, bottom to top. In the first and last ring two
            // corners meet at the pole, so one of the two triangles there has no area.
            var t0 = MathF.PI * r / rings - MathF.PI / 2;
            var t1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
            for (var s = 0; s < slices; s++)
            {
                var a0 = MathF.Tau * s / slices;
                var a1 = MathF.Tau * (s + 1) / slices;
                static Vector3 P(float t, float a) => new(MathF.Cos(t) * MathF.Cos(a), MathF.Sin(t), MathF.Cos(t) * MathF.Sin(a));
                var q00 = P(t0, a0);
                var q01 = P(t0, a1);
                var q10 = P(t1, a0);
                var q11 = P(t1, a1);
                // The corners lie on the unit sphere, so the sum of two opposite ones points out
                // through the facet's middle; the radius is applied only to the positions.
                C(facetColour(state, Vector3.Normalize(q00 + q11)));
                Tri(q00 * radius, q10 * radius, q11 * radius);
                Tri(q00 * radius, q11 * radius, q01 * radius);
            }
        }
        Rlgl.End();
    }

    /// <summary>A cut gem: a crown and a taller pointed pavilion, eight facets around.</summary>
    public static void Gem(float size, Color color)
    {
        const int n = 8;
        // The origin sits at the widest level, not at half height. A size of 2 gives radius 1, a
        // flat top of radius 0.55 at 0.36 and a tip at -1.1.
        var r = size * 0.5f;
        var crown = size * 0.18f;
        var table = r * 0.55f;
        var tip = -size * 0.55f;
        Reserve(n * 12);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var a0 = i * MathF.Tau / n;
            var a1 = (i + 1) * MathF.Tau / n;
            var g0 = new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
            var g1 = new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            var t0 = new Vector3(MathF.Cos(a0) * table, crown, MathF.Sin(a0) * table);
            var t1 = new Vector3(MathF.Cos(a1) * table, crown, MathF.Sin(a1) * table);
            var mid = (g0 + g1) / 2;
            C(Shade(color, Vector3.UnitY));
            Tri(new Vector3(0, crown, 0), t1, t0);
            // The normals are approximations built from the edge's midpoint, tilted up for the
            // crown and down for the pavilion, and Shade normalizes them.
            C(Shade(color, mid + new Vector3(0, r, 0)));
            Tri(t0, t1, g1);
            Tri(t0, g1, g0);
            C(Shade(color, mid + new Vector3(0, -r * 0.6f, 0)));
            Tri(new Vector3(0, tip, 0), g0, g1);
        }
        Rlgl.End();
    }

    /// <summary>A five-pointed star in the XY plane, extruded a little along Z.</summary>
    public static void Star(float size, Color color)
    {
        var outer = size * 0.5f;
        var inner = outer * 0.45f;
        var depth = size * 0.12f;
        Span<Vector3> rim = stackalloc Vector3[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at 90 degrees so that a point faces up, then steps by 36 degrees; even
            // indices are tips and odd ones the notches between them.
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? outer : inner;
            rim[i] = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0);
        }
        Reserve(10 * 12);
        Rlgl.Begin(DrawMode.Triangles);
        // Only the two centres are moved along Z while the rim stays at zero, so the star is
        // thickest in the middle and sharp at its edge.
        var front = new Vector3(0, 0, -depth);
        var back = new Vector3(0, 0, depth);
        for (var i = 0; i < 10; i++)
        {
            var a = rim[i];
            // The modulo joins the last rim point back to the first.
            var b = rim[(i + 1) % 10];
            C(Shade(color, new Vector3((a.X + b.X) / 2, (a.Y + b.Y) / 2, -outer)));
            Tri(front, a, b);
            C(Shade(color, new Vector3((a.X + b.X) / 2, (a.Y + b.Y) / 2, outer)));
            Tri(back, b, a);
        }
        Rlgl.End();
    }

    /// <summary>A flat ring in the XZ plane.</summary>
    public static void Ring(float outer, float inner, Color color, int slices = 40)
    {
        Reserve(slices * 6);
        Rlgl.Begin(DrawMode.Triangles);
        // One colour call serves the whole ring, as the colour holds for all later vertices.
        C(color);
        for (var i = 0; i < slices; i++)
        {
            var a0 = i * MathF.Tau / slices;
            var a1 = (i + 1) * MathF.Tau / slices;
            var o0 = new Vector3(MathF.Cos(a0) * outer, 0, MathF.Sin(a0) * outer);
            var o1 = new Vector3(MathF.Cos(a1) * outer, 0, MathF.Sin(a1) * outer);
            var i0 = new Vector3(MathF.Cos(a0) * inner, 0, MathF.Sin(a0) * inner);
            var i1 = new Vector3(MathF.Cos(a1) * inner, 0, MathF.Sin(a1) * inner);
            Tri(o0, i1, o1);
            Tri(o0, i0, i1);
        }
        Rlgl.End();
    }

    /// <summary>A flat disc in the XZ plane, its centre colour fading to the rim colour.</summary>
    public static void Disc(float radiusX, float radiusZ, Color center, Color rim, int slices = 32)
    {
        Reserve(slices * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < slices; i++)
        {
            var a0 = i * MathF.Tau / slices;
            var a1 = (i + 1) * MathF.Tau / slices;
            C(center);
            V(Vector3.Zero);
            // The rim colour's alpha is interpolated as well, so a rim alpha of 0 gives a soft
            // edge.
            C(rim);
            V(new Vector3(MathF.Cos(a1) * radiusX, 0, MathF.Sin(a1) * radiusZ));
            V(new Vector3(MathF.Cos(a0) * radiusX, 0, MathF.Sin(a0) * radiusZ));
        }
        Rlgl.End();
    }

    /// <summary>A flat rectangle in the XZ plane.</summary>
    public static void Quad(float width, float depth, Color color)
    {
        var w = width / 2;
        var d = depth / 2;
        Reserve(6);
        Rlgl.Begin(DrawMode.Triangles);
        C(color);
        Tri(new Vector3(-w, 0, -d), new Vector3(-w, 0, d), new Vector3(w, 0, d));
        Tri(new Vector3(-w, 0, -d), new Vector3(w, 0, d), new Vector3(w, 0, -d));
        Rlgl.End();
    }

    /// <summary>A soft round glow facing the camera: bright centre, rim fading to the outer colour.</summary>
    public static void Billboard(Vector3 center, Vector3 right, Vector3 up, float width, float height, Color inner, Color outer)
    {
        const int slices = 16;
        // Right and up should be perpendicular unit vectors, since width and height are full
        // diameters measured along them. The centre is in the space of the current matrix.
        var r = right * (width / 2);
        var u = up * (height / 2);
        Reserve(slices * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < slices; i++)
        {
            var a0 = i * MathF.Tau / slices;
            var a1 = (i + 1) * MathF.Tau / slices;
            C(inner);
            V(center);
            C(outer);
            V(center + r * MathF.Cos(a0) + u * MathF.Sin(a0));
            V(center + r * MathF.Cos(a1) + u * MathF.Sin(a1));
        }
        Rlgl.End();
    }

    /// <summary>A ribbon through points, facing up the view direction, its width and alpha tapering.</summary>
    public static void Ribbon(ReadOnlySpan<Vector3> points, Vector3 viewDir, float width, Color color)
    {
        // Fewer than two points make no segment to draw.
        if (points.Length < 2)
        {
            return;
        }
        Reserve(points.Length * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < points.Length - 1; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var dir = b - a;
            // Points that nearly coincide have no usable direction, and normalizing their cross
            // product could give NaN vertices.
            if (dir.LengthSquared() < 1e-8f)
            {
                continue;
            }
            var side = Vector3.Normalize(Vector3.Cross(dir, viewDir));
            // The taper goes by index, not distance: five points get 1, 0.75, 0.5, 0.25 and 0. The
            // first point is therefore the wide, opaque head and the last ends in a point, and
            // skipped segments still use up their share.
            var t0 = 1f - (float)i / (points.Length - 1);
            var t1 = 1f - (float)(i + 1) / (points.Length - 1);
            var w0 = side * (width * 0.5f * t0);
            var w1 = side * (width * 0.5f * t1);
            var c0 = new Color(color.R, color.G, color.B, (byte)(color.A * t0));
            var c1 = new Color(color.R, color.G, color.B, (byte)(color.A * t1));
            // Colours alternate because each triangle mixes corners from both ends, and each
            // corner needs the alpha of its own end.
            C(c0);
            V(a - w0);
            V(a + w0);
            C(c1);
            V(b + w1);
            C(c0);
            V(a - w0);
            C(c1);
            V(b + w1);
            V(b - w1);
        }
        Rlgl.End();
    }
}
