/*
 * Draws one frame of the scene with raylib in two passes. Draw stores the style and time, sets the
 * camera, then walks the object trees: solid meshes go out at once, while see-through looks and
 * texts are collected in two lists. The ball follows, then the collected looks from far to near,
 * the trail, and last the texts in screen space. The camera vectors, time and style set at the
 * start of Draw are shared by the later steps, so those steps rely on that order.
 */
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EColor = Ballad.Engine.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// Draws the game scene in 3D from the camera rig: every shown look of the scene objects (tiles,
/// pickups, rings, pads, bursts), the ball with its trail, then the texts standing in the scene.
/// The scene's coordinates are left-handed (x right, y up, z forward); drawing mirrors x so the
/// picture reads the same way.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>
    /// The view is orthographic (the track climbs straight up, so every tile keeps its size), this
    /// many units tall, and shifted up along the camera's own up axis so the ball sits a little
    /// below the middle with the coming tiles above it.
    /// </summary>
    public const float ViewHeight = 36f;
    /// <summary>
    /// A point on the rig's line of sight lands this far below the middle: in a view 36 units tall
    /// that is 18 - 12.5 = 5.5 units above the bottom edge, or 250 pixels below the middle of a
    /// 720-pixel window.
    /// </summary>
    public const float LensShift = 12.5f;

    readonly GameFont font;
    readonly BallTrail trail = new();
    /// <summary>
    /// Filled by Queue during the walk and emptied at the start of each Draw; reusing the lists
    /// spares an allocation per frame.
    /// </summary>
    readonly List<(Matrix4x4 World, Component Look, float Depth)> blended = [];
    readonly List<(Vector3 World, TextLook Text)> texts = [];
    Camera3D camera;
    /// <summary>
    /// The rig's own position, not the shifted one in camera. Depths and the in-front test are
    /// measured from here.
    /// </summary>
    Vector3 eye;
    Vector3 viewDir = Vector3.UnitZ;
    Vector3 viewUp = Vector3.UnitY;
    Vector3 viewRight = Vector3.UnitX;
    double now;
    ThemeStyle style = ThemeStyle.For(null);

    public SceneRenderer(GameFont font) => this.font = font;

    /// <summary>
    /// Holds the view of the latest Draw, as does ToScreen; before the first one it is a default
    /// struct.
    /// </summary>
    public Camera3D Camera => camera;

    /// <summary>Screen point of a scene position (top-left origin), and whether it is in front.</summary>
    public (Vector2 Point, bool InFront) ToScreen(Vector3 world)
    {
        // Measured from the rig's eye along unmirrored axes, so world must be in scene
        // coordinates; only the projection below needs the mirrored point.
        var inFront = Vector3.Dot(world - eye, viewDir) > 0.1f;
        return (Raylib.GetWorldToScreen(Mirror(world), camera), inFront);
    }

    /// <summary>
    /// Does for single points what the -1 x scale in Draw does for geometry. The two must agree, or
    /// texts and camera would part from the shapes.
    /// </summary>
    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Channels are clamped, then truncated: 0.5 gives 127, and anything above 1 gives 255. The
    /// alpha argument multiplies the colour's own alpha.
    /// </summary>
    public static Color ToColor(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.r * 255f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f, 0f, 255f),
        (byte)Math.Clamp(c.a * alpha * 255f, 0f, 255f));

    void SetCamera(Kernel kernel)
    {
        // Without a Follow object or its camera, a fixed view from behind and above is used, so
        // the scene can still be drawn.
        var cam = kernel.Instances.Get<Follow>()?.mainCamera;
        if (cam is not null)
        {
            eye = cam.Position;
            viewDir = Vector3.Normalize(cam.Forward);
            viewUp = Vector3.Normalize(cam.Up);
        }
        else
        {
            eye = new Vector3(0, 6, -40);
            viewDir = Vector3.Normalize(new Vector3(0, -0.34f, 0.94f));
            viewUp = Vector3.UnitY;
        }
        // Up cross forward gives +x for a level view along +z, which is right in the scene's
        // left-handed axes.
        viewRight = Vector3.Normalize(Vector3.Cross(viewUp, viewDir));
        // Stepping back 60 units changes no sizes in an orthographic view, but keeps things close
        // to the eye, or a little behind it, in front of the camera.
        var shifted = eye + viewUp * LensShift - viewDir * 60f;
        // For an orthographic projection raylib reads FovY as the view's height in world units,
        // not as an angle.
        camera = new Camera3D
        {
            Position = Mirror(shifted),
            Target = Mirror(shifted + viewDir),
            Up = Mirror(viewUp),
            FovY = ViewHeight,
            Projection = CameraProjection.Orthographic,
        };
    }

    public void Draw(Kernel kernel, ThemeStyle style)
    {
        // Kept in the field because DrawBlended and DrawBall read it without being passed it.
        this.style = style;
        now = kernel.Time.Time;
        SetCamera(kernel);
        var ball = kernel.Instances.Get<Ball>();
        trail.Track(ball, now);
        blended.Clear();
        texts.Clear();

        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(-1f, 1f, 1f);
        // The mirroring scale above reverses the winding of every triangle, so culling would drop
        // the faces that should show.
        Rlgl.DisableBackfaceCulling();
        var roots = kernel.Scenes.ActiveScene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            // The scenery is painted behind and over the view, not at its objects.
            if (roots[i].GetComponent<Backdrop>() is null)
            {
                // Roots start from the identity; Visit multiplies the local matrices on the way
                // down.
                Visit(roots[i], Matrix4x4.Identity);
            }
        }
        var persistent = kernel.Scenes.Persistent.Roots;
        for (var i = 0; i < persistent.Count; i++)
        {
            Visit(persistent[i], Matrix4x4.Identity);
        }
        DrawBall(ball);

        // See-through parts last, far to near, without writing depth.
        Rlgl.DrawRenderBatchActive();
        // rlgl collects vertices and draws them later, while this switch acts at once. The flush
        // before it makes the solid shapes write their depth; the one after the trail keeps the
        // see-through ones from doing so.
        Rlgl.DisableDepthMask();
        blended.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (world, look, _) in blended)
        {
            DrawBlended(world, look);
        }
        trail.Draw(ball, viewDir, style.TrailColor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        // Texts are 2D drawing, so they wait until the 3D mode has ended and lie over the scene
        // whatever their depth.
        DrawTexts();
    }

    void Visit(GameObject go, Matrix4x4 parent)
    {
        // Returning before the children are reached hides the whole subtree of an inactive or
        // destroyed object.
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        // System.Numerics multiplies row vectors, so the local matrix stands first and the
        // parent's after it.
        var world = go.Transform.LocalMatrix * parent;
        // By index: a foreach over the read-only lists would make an enumerator per object each frame.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshLook m:
                    DrawMesh(world, m);
                    break;
                // An alpha of 0.003 is 0.77 of 255 and truncates to 0, so skipping such sprites
                // loses nothing visible.
                case SpriteLook s when s.color.a > 0.003f:
                    Queue(world, s);
                    break;
                case ParticleLook p when p.playedAt >= 0 || p.loop:
                    Queue(world, p);
                    break;
                case TextLook t when t.text.Length > 0:
                    // Only the position is kept: rotation and scale of the object do not affect
                    // its text.
                    texts.Add((world.Translation, t));
                    break;
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject, world);
        }
    }

    void Queue(Matrix4x4 world, Component look)
    {
        // One depth per look, taken at its origin, decides the drawing order. Looks nearer than
        // 0.5 or beyond 2000 units are left out of the frame.
        var depth = Vector3.Dot(world.Translation - eye, viewDir);
        if (depth > 0.5f && depth < 2000f)
        {
            blended.Add((world, look, depth));
        }
    }

    static void Push(Matrix4x4 world)
    {
        Rlgl.PushMatrix();
        // System.Numerics keeps the translation in the last row, rlgl expects it in the last
        // column. Each Push needs a matching PopMatrix.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(world));
    }

    void DrawMesh(Matrix4x4 world, MeshLook m)
    {
        // DrawBall paints the ball with its spin and skin colours; drawing its mesh here too would
        // double it.
        if (m.GameObject.GetComponent<Ball>() is not null)
        {
            return;
        }
        var alpha = m.materials.Length > 0 ? m.materials[0].color.a : 1f;
        // The first material alone decides whether a mesh counts as see-through. Rings are queued
        // even when that material is opaque, as their opacity can come from the second one.
        if (m.shape == ShapeKind.Ring || alpha < 0.99f)
        {
            Queue(world, m);
            return;
        }
        Push(world);
        DrawShape(m, 1f);
        Rlgl.PopMatrix();
    }

    void DrawShape(MeshLook m, float alpha)
    {
        var mats = m.materials;
        // An index past the end falls back to the last material: with two materials, Mat(2) gives
        // the second. With none, the shape is white.
        EColor Mat(int i) => mats.Length == 0 ? EColor.White : mats[Math.Min(i, mats.Length - 1)].color;
        var s = m.size;
        switch (m.shape)
        {
            case ShapeKind.Cylinder:
                Shapes.Cylinder(s.X / 2, s.Z / 2, s.Y, ToColor(Mat(2), alpha), ToColor(Mat(1), alpha), ToColor(Mat(0), alpha));
                break;
            case ShapeKind.Box:
                Shapes.Box(s, ToColor(Mat(2), alpha), ToColor(Mat(1), alpha), ToColor(Mat(0), alpha));
                break;
            case ShapeKind.Cone:
                Shapes.Cone(s.X / 2, s.Y, ToColor(Mat(0), alpha));
                break;
            case ShapeKind.Sphere:
                Shapes.Sphere(s.X / 2, ToColor(Mat(0), alpha));
                break;
            case ShapeKind.Diamond:
                Rlgl.PushMatrix();
                // A turn every 3 seconds: at 4 seconds, 480 % 360 gives 120 degrees. Taking the
                // remainder in double before the cast keeps the motion smooth however large the
                // time grows.
                Rlgl.Rotatef((float)(now * 120 % 360), 0, 1, 0);
                Shapes.Gem(s.X, ToColor(Mat(0), alpha));
                Rlgl.PopMatrix();
                break;
            case ShapeKind.Star:
                Rlgl.PushMatrix();
                Rlgl.Rotatef((float)(now * 90 % 360), 0, 1, 0);
                Shapes.Star(s.X * 1.3f, ToColor(Mat(0), alpha));
                Rlgl.PopMatrix();
                break;
            case ShapeKind.Ring:
                {
                    // With two or more materials the second's tint alpha sets the opacity, while
                    // the colour still comes from the first, its own alpha replaced by 1.
                    var tint = mats.Length > 1 ? mats[1].GetColor(AttributeString._TintColor) : Mat(0);
                    var a = mats.Length > 1 ? tint.a : 1f;
                    var c = mats.Length > 0 ? mats[0].color : EColor.White;
                    Shapes.Ring(s.X / 2, s.X / 2 - s.Y, ToColor(c with { a = 1f }, a * alpha));
                    // A fainter second band inside the first: for size X 2 and Y 0.2 the bands run
                    // from 1 to 0.8 and from 0.82 to 0.72.
                    Shapes.Ring(s.X / 2 * 0.82f, s.X / 2 * 0.82f - s.Y * 0.5f, ToColor(c with { a = 1f }, a * alpha * 0.6f));
                    break;
                }
            case ShapeKind.Quad:
                Shapes.Quad(s.X, s.Z, ToColor(Mat(0), alpha));
                break;
        }
    }

    void DrawBlended(Matrix4x4 world, Component look)
    {
        switch (look)
        {
            case MeshLook m:
                Push(world);
                DrawShape(m, m.materials.Length > 0 ? MathF.Min(1f, m.materials[0].color.a) : 1f);
                Rlgl.PopMatrix();
                break;
            case SpriteLook s:
                DrawSprite(world, s);
                break;
            case ParticleLook p:
                Particles.Draw(world, p, now, viewRight, viewUp, style.SparkColor);
                break;
        }
    }

    void DrawSprite(Matrix4x4 world, SpriteLook s)
    {
        var c = ToColor(s.color);
        var name = s.GameObject.Name;
        // The object's name picks the drawing before the shape does, so renaming a scene object
        // changes its look. The named cases up to Shadow return before Push because they place
        // themselves without the sprite's full matrix.
        if (name == "Highlight")
        {
            // The billboard is built from the view axes, not the world matrix, so the scale has to
            // be multiplied in by hand.
            var size = s.size.X * world.GetScaleX();
            Shapes.Billboard(world.Translation, viewRight, viewUp, size, size, c, c with { A = 0 });
            return;
        }
        if (name is "rib1" or "rib2")
        {
            // Edge strips of a square tile; on the round tiles drawn here they would stick out.
            return;
        }
        if (name == "Burnt")
        {
            DrawBurnt(world, s, c);
            return;
        }
        if (name == "Shadow")
        {
            DrawShadow(world, s, c);
            return;
        }
        Push(world);
        switch (s.shape)
        {
            case ShapeKind.Ring:
                Shapes.Ring(s.size.X / 2, s.size.X / 2 * 0.86f, c);
                break;
            case ShapeKind.Line:
                Shapes.Quad(s.size.X, s.size.Y, c);
                break;
            default:
                if (name == "Arrow")
                {
                    DrawChevron(s.size.X, c);
                }
                else
                {
                    Shapes.Disc(s.size.X / 2, s.size.Y / 2, c, c);
                }
                break;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The mark a landing leaves: a soft disc on the tile top. The sprite is scaled as an upright
    /// picture (x and y), so its size is taken from its x scale and kept inside the top.
    /// </summary>
    static void DrawBurnt(Matrix4x4 world, SpriteLook s, Color c)
    {
        var scale = world.GetScaleX();
        var square = s.GameObject.Transform.Parent;
        var parentScale = square is null ? 1f : square.LocalToWorld.GetScaleX();
        // The limits follow the parent's scale: at scale 2 the radius stays within 0.5 and 1.84.
        // GetScaleX is a length, so the lower limit cannot exceed the upper one, which Math.Clamp
        // would reject.
        var radius = Math.Clamp(s.size.X * scale / 2, 0.25f * parentScale, 0.92f * parentScale);
        // Translation alone drops the sprite's upright rotation, so the disc lies flat.
        var at = Matrix4x4.CreateTranslation(world.Translation);
        Push(at);
        Shapes.Disc(radius, radius, c, c with { A = (byte)(c.A / 3) });
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The ball's shadow on the tile below it: a soft disc at the ball's x, its size from the
    /// sprite's x scale (set as an upright picture; the track keeps it inside the tile's top).
    /// </summary>
    static void DrawShadow(Matrix4x4 world, SpriteLook s, Color c)
    {
        var radius = s.size.X * world.GetScaleX() / 2;
        // The small lift keeps the disc from sharing a plane with the surface beneath, where the
        // depth test would make it flicker.
        Push(Matrix4x4.CreateTranslation(world.Translation + new Vector3(0, 0.015f, 0)));
        // Doubling needs the cap: an alpha of 150 becomes 255, where a bare cast of 300 to byte
        // would wrap to 44.
        Shapes.Disc(radius, radius, c with { A = (byte)Math.Min(255, c.A * 2) }, c with { A = 0 });
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Two V marks pointing along +z, each arm made of two triangles. For size 2 they sit at z -0.5
    /// and 0.4. It draws in the matrix DrawSprite has pushed.
    /// </summary>
    static void DrawChevron(float size, Color c)
    {
        for (var i = 0; i < 2; i++)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(0, 0.01f, -size * 0.25f + i * size * 0.45f);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var w = size / 2;
            Rlgl.Vertex3f(-w, 0, 0);
            Rlgl.Vertex3f(0, 0, w * 0.7f);
            Rlgl.Vertex3f(0, 0, w * 0.3f);
            Rlgl.Vertex3f(-w, 0, 0);
            Rlgl.Vertex3f(0, 0, w * 0.3f);
            Rlgl.Vertex3f(-w, 0, -w * 0.4f);
            Rlgl.Vertex3f(w, 0, 0);
            Rlgl.Vertex3f(0, 0, w * 0.3f);
            Rlgl.Vertex3f(0, 0, w * 0.7f);
            Rlgl.Vertex3f(w, 0, 0);
            Rlgl.Vertex3f(w, 0, -w * 0.4f);
            Rlgl.Vertex3f(0, 0, w * 0.3f);
            Rlgl.End();
            Rlgl.PopMatrix();
        }
    }

    void DrawBall(Ball? ball)
    {
        if (ball is null || !ball.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var t = ball.Transform;
        var body = ball.ballBody?.Transform;
        var world = t.LocalToWorld;
        // Only the body's local rotation is used. It stands before world in the product, so the
        // ball turns about its own centre before being placed.
        var spin = body is null ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(body.LocalRotation);
        Push(spin * world);
        var (bodyColor, stripeColor) = style.Scenery.BallColors(ball.skin);
        BallLook.Draw(ball.radius, ToColor(bodyColor), ToColor(stripeColor));
        Rlgl.PopMatrix();
    }

    void DrawTexts()
    {
        foreach (var (world, t) in texts)
        {
            var (p, front) = ToScreen(world);
            if (!front)
            {
                continue;
            }
            // Font size is in scene units: size 2 in a 720-pixel window gives 2 * 720 / 36 = 40
            // pixels. The limits keep texts legible in small windows and bounded in large ones.
            var size = Math.Clamp(t.fontSize * Raylib.GetScreenHeight() / ViewHeight, 8f, 120f);
            var c = ToColor(t.color);
            font.Draw(t.text, p + new Vector2(2, 2), size, new Color(0, 0, 0, c.A / 3), TextAlign.Center);
            font.Draw(t.text, p, size, c, TextAlign.Center);
        }
    }
}

static class MatrixExtensions
{
    /// <summary>
    /// The length of the first row is the scale along x. Rotation leaves it unchanged, and a
    /// mirrored axis still gives a positive value.
    /// </summary>
    public static float GetScaleX(this Matrix4x4 m) => new Vector3(m.M11, m.M12, m.M13).Length();
}
