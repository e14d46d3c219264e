/*
 * Assembles the playable track of a game scene out of plain engine objects, without any asset or
 * prefab. Build is the entry point: it sets which collider layers ignore each other, makes the
 * tile template, boost pad, boost road, backgrounds and collector, and then adds the spawner that
 * refers to them. The spawner also gets a callback into MakeTile, so tiles made later have the
 * same structure as the template. The Mesh and Sprite helpers and the Set extension do the
 * repeated work of creating a child and giving it a look. Optional parts are left inactive, to be
 * switched on during play.
 */
using System.Numerics;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>
/// The track's part of the game scene, made in code: the tile template and its pool, the boost
/// pad and road, the collector zone, the theme's colour and background sets, and the spawner.
/// </summary>
public sealed class TrackContent
{
    /// <summary>Collider layers: pickups meet only the ball, tiles and road meet the ball and the collector.</summary>
    public const int LayerTile = 8;
    public const int LayerPickup = 9;
    public const int LayerCollector = 10;
    public const int LayerRoad = 12;

    /// <summary>
    /// Sets the height of the climb too: pieces sit one BOOST_ROAD_SPAN apart, so the topmost is 12
    /// spans above the road's origin.
    /// </summary>
    public const int BoostRoadPieces = 12;

    /// <summary>Tile top at scale 1: 2 x 2 units, half a unit thick, its top at the tile's y.</summary>
    public static readonly Vector3 SquareSize = new(2f, 0.5f, 2f);

    public required Scene scene;
    public required Spawner spawner;
    /// <summary>
    /// The same object the spawner holds as its block.
    /// </summary>
    public required GameObject template;
    public required GameObject boostPad;
    public required GameObject boostRoad;
    /// <summary>
    /// In climbing order, lowest first; the ball holds this same list, so a change to it is seen in
    /// both places.
    /// </summary>
    public required List<Diamond> boostRoadDiamonds;
    public required Colletor collector;
    public required ThemeLook theme;
    /// <summary>
    /// Parent of the picture containers and of their effects, which are siblings beneath it.
    /// </summary>
    public required GameObject backgrounds;

    /// <summary>
    /// The identity over 0 to 1: an input of 0.25 gives 0.25.
    /// </summary>
    public static AnimationCurve DifficultyCurve() => AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Side motion: -1 at 0 to 1 at 1, eased at both ends.</summary>
    public static AnimationCurve MovingCurve() => AnimationCurve.EaseInOut(0f, -1f, 1f, 1f);

    /// <summary>The sink over its clock (1 down to 0): level, a dip of one unit, level again.</summary>
    public static AnimationCurve SinkCurve() => new(new Keyframe(0f, 0f), new Keyframe(0.5f, -1f), new Keyframe(1f, 0f));

    /// <summary>
    /// Builds the track content into <paramref name="scene"/> for theme 1 to 7. The song player
    /// and the note list must be in place first: the spawner reads them when it is created.
    /// </summary>
    public static TrackContent Build(Scene scene, int theme)
    {
        var look = Themes.Get(theme);
        var triggers = scene.Kernel.Triggers;
        // Pairs not listed here still meet. After these calls a pickup ignores tiles, roads, the
        // collector and other pickups, while the collector still meets tiles and roads. A new
        // layer needs its own entries, or it will meet all of these.
        triggers.IgnoreLayerCollision(LayerTile, LayerTile);
        triggers.IgnoreLayerCollision(LayerTile, LayerPickup);
        triggers.IgnoreLayerCollision(LayerPickup, LayerPickup);
        triggers.IgnoreLayerCollision(LayerCollector, LayerPickup);
        triggers.IgnoreLayerCollision(LayerCollector, LayerCollector);
        triggers.IgnoreLayerCollision(LayerRoad, LayerRoad);
        triggers.IgnoreLayerCollision(LayerRoad, LayerTile);
        triggers.IgnoreLayerCollision(LayerRoad, LayerPickup);

        var track = scene.CreateObject("Track");
        var template = MakeTile(scene, track.Transform, "Block");
        var pad = MakeBoostPad(scene, track.Transform);
        // Unlike the pad, the road gets no parent, so moving the track object does not carry it
        // along.
        var (road, roadDiamonds) = MakeBoostRoad(scene);
        var bgRoot = scene.CreateObject("Backgrounds");
        var bgs = MakeBackgrounds(scene, bgRoot.Transform, look);

        var collectorObj = scene.CreateObject("Colletor");
        var zone = collectorObj.AddComponent<BoxCollider>();
        // Centred on the collector object unless its centre is moved: 40 units to either side, 5
        // up and down, 20 ahead and behind.
        zone.Size = new Vector3(80f, 10f, 40f);
        zone.Layer = LayerCollector;
        var collector = collectorObj.AddComponent<Colletor>();

        var spawnerObj = scene.CreateObject("Spawner");
        // The fields are filled in the initializer, before AddComponent receives the spawner, so
        // they are already set if it reads them on being added. It works on clones of the theme's
        // colour sets, in an array of its own. The makeTile callback captures the scene and the
        // track object, so later tiles become siblings of the template, named by their number.
        var spawner = spawnerObj.AddComponent(new Spawner
        {
            block = template.GameObject,
            boostObj = pad,
            themeId = look.id,
            colorSet = look.colorSets.Select(c => c.Clone()).ToArray(),
            bgsList = bgs,
            makeTile = i => MakeTile(scene, track.Transform, i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        });

        // The ball and camera are made before the track; hand them their parts of it.
        if (scene.Kernel.Instances.Get<Ball>() is { } ball)
        {
            ball.ph.boostRoad = road;
            ball.ph.boostRoadDiamonds = roadDiamonds;
        }
        // Stays null in a scene without a Follow instance.
        spawner.followCamera = scene.Kernel.Instances.Get<Follow>()?.GameObject;

        return new TrackContent
        {
            scene = scene,
            spawner = spawner,
            template = template.GameObject,
            boostPad = pad,
            boostRoad = road,
            boostRoadDiamonds = roadDiamonds,
            collector = collector,
            theme = look,
            backgrounds = bgRoot,
        };
    }

    /// <summary>One tile with every named part the tile looks for.</summary>
    public static Block MakeTile(Scene scene, Transform parent, string name)
    {
        var tile = scene.CreateObject(name, parent);

        var square = scene.CreateObject("Square", tile.Transform);
        square.Tag = "Block";
        var box = square.AddComponent<BoxCollider>();
        // Moves the box down by half its thickness: with a height of 0.5 its centre is at -0.25,
        // so it spans -0.5 to 0 and the landing surface is exactly at the tile's y.
        box.Center = new Vector3(0f, -SquareSize.Y * 0.5f, 0f);
        box.Size = SquareSize;
        box.Layer = LayerTile;
        square.AddComponent<AnimationLook>();
        // Same size and offset as the collider above, so what is seen matches what is landed on;
        // change them together.
        Mesh(scene, square.Transform, "Clylinder", ShapeKind.Cylinder, SquareSize, new Vector3(0f, -SquareSize.Y * 0.5f, 0f), "Bottom", "Body", "Top");
        Mesh(scene, square.Transform, "Cone", ShapeKind.Cone, new Vector3(0.5f, 0.7f, 0.5f), new Vector3(0f, 0.35f, 0f), "Cone");
        var sub = scene.CreateObject("ClylinderSub", square.Transform);
        // The model is 6 tall and centred on -3.5, so it reaches from -6.5 up to -0.5, where it
        // meets the underside of the tile.
        sub.Transform.LocalPosition = new Vector3(0f, -3.5f, 0f);
        Mesh(scene, sub.Transform, "Model", ShapeKind.Cylinder, new Vector3(0.8f, 6f, 0.8f), Vector3.Zero, "Bottom", "Body", "Top");
        sub.SetActive(false);
        scene.CreateObject("SpriteMask", square.Transform).Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        // The flat sprites lie at slightly different heights, 0.01 to 0.05 above the top, so they
        // do not share a plane with the tile or flicker against it.
        Sprite(scene, square.Transform, "Burnt", ShapeKind.Quad, new Vector2(0.4f, 0.4f), 0.02f).GameObject.SetActive(false);
        Sprite(scene, square.Transform, "Bottom", ShapeKind.Quad, new Vector2(2f, 2f), -SquareSize.Y);
        // The assignment replaces the position Sprite gave, because the helper sets only y. The
        // two ribs lie at z -1 and 1, the near and far edges of a tile 2 units deep.
        Sprite(scene, square.Transform, "rib1", ShapeKind.Line, new Vector2(2f, 0.08f), 0.01f).Transform.LocalPosition = new Vector3(0f, 0.01f, -1f);
        Sprite(scene, square.Transform, "rib2", ShapeKind.Line, new Vector2(2f, 0.08f), 0.01f).Transform.LocalPosition = new Vector3(0f, 0.01f, 1f);

        // From here on the parts hang from the tile and not from Square, so moving, scaling or
        // hiding Square alone leaves them as they are.
        Sprite(scene, tile.Transform, "Shadow", ShapeKind.Quad, new Vector2(1f, 1f), 0.03f).GameObject.SetActive(false);
        Sprite(scene, tile.Transform, "RoundCenter", ShapeKind.Quad, new Vector2(0.8f, 0.8f), 0.02f);

        var lineBreak = scene.CreateObject("LineBreak", tile.Transform);
        var text = scene.CreateObject("Text", lineBreak.Transform);
        text.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        text.AddComponent<TextLook>();
        var line = scene.CreateObject("Line", lineBreak.Transform);
        line.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        line.AddComponent<SpriteLook>().size = new Vector2(60f, 0.15f);
        var lbZone = lineBreak.AddComponent<BoxCollider>();
        // The zone floats above the line: 1 unit high around y 2, it covers 1.5 to 2.5, across the
        // line's full width of 60.
        lbZone.Center = new Vector3(0f, 2f, 0f);
        lbZone.Size = new Vector3(60f, 1f, 6f);
        lbZone.Layer = LayerPickup;
        lineBreak.AddComponent<LineBreak>();
        lineBreak.SetActive(false);

        scene.CreateObject("PS-Hit", tile.Transform).AddComponent<ParticleLook>().GameObject.SetActive(false);
        scene.CreateObject("Brust", tile.Transform).AddComponent<ParticleLook>().GameObject.SetActive(false);
        var perfect = Sprite(scene, tile.Transform, "Perfect", ShapeKind.Ring, new Vector2(2.4f, 2.4f), 0.05f);
        perfect.GameObject.SetActive(false);

        var combo = scene.CreateObject("Combo", tile.Transform);
        combo.Tag = "Combo";
        combo.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        // The parts below are sized in this small local scale: the ring's 86 comes out at about 3
        // units across (86 x 0.035).
        combo.Transform.LocalScale = new Vector3(0.035f);
        combo.AddComponent<MeshLook>().Set(ShapeKind.Ring, new Vector3(86f, 6f, 86f), "ComboBase", "ComboTint");
        var comboZone = combo.AddComponent<SphereCollider>();
        comboZone.Radius = 40f;
        comboZone.Layer = LayerPickup;
        scene.CreateObject("Particle", combo.Transform).AddComponent<ParticleLook>().loop = true;
        combo.SetActive(false);

        MakeDiamond(scene, tile.Transform, "Diamond", new Vector3(0f, 1.5f, 0f), ShapeKind.Diamond, collider: true);
        var star = MakeDiamond(scene, tile.Transform, "Star", new Vector3(0f, 1.5f, 0f), ShapeKind.Star, collider: false);
        // MakeDiamond sets no tag, so the star's is given here.
        star.GameObject.Tag = "Star";
        var extra = scene.CreateObject("DiamondExtra", tile.Transform);
        for (var i = 1; i <= 4; i++)
        {
            // Puts the four at x -1.8, -0.6, 0.6 and 1.8, evenly spaced about the tile's centre.
            // Each is inactive by itself, so showing one means activating that child, not only the
            // parent.
            MakeDiamond(scene, extra.Transform, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(-3f + 1.2f * i, 1.5f, 0f), ShapeKind.Diamond, collider: true);
        }

        // Added last, when the named children all exist, since the tile looks them up by name.
        return tile.AddComponent<Block>();
    }

    /// <summary>
    /// A pickup. A star gets no trigger zone of its own: it is taken when its tile is landed on,
    /// so a ball passing through it on the way down does not count it twice.
    /// </summary>
    public static Diamond MakeDiamond(Scene scene, Transform parent, string name, Vector3 local, ShapeKind shape, bool collider)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        // The object's name serves as the material's name too, so renaming a pickup changes its
        // material.
        var model = Mesh(scene, go.Transform, "Model", shape, new Vector3(0.8f), Vector3.Zero, name);
        var glow = Sprite(scene, go.Transform, "Highlight", ShapeKind.Quad, new Vector2(1.6f, 1.6f), 0f);
        var fx = scene.CreateObject("Effect", go.Transform).AddComponent<ParticleLook>();
        if (collider)
        {
            var zone = go.AddComponent<SphereCollider>();
            zone.Radius = 0.8f;
            zone.Layer = LayerPickup;
        }
        var d = go.AddComponent<Diamond>();
        d.model = model.GameObject;
        d.highlight = glow.GameObject;
        d.effect = fx;
        // Comes after the model, highlight and effect are assigned, so the look is applied with
        // its parts in place.
        d.ApplyLook();
        // Every pickup starts hidden; whoever wants it shown must activate it.
        go.SetActive(false);
        return d;
    }

    /// <summary>
    /// Makes the single pad the spawner is given, hidden until it is needed. It has no collider, so
    /// it triggers nothing itself.
    /// </summary>
    static GameObject MakeBoostPad(Scene scene, Transform parent)
    {
        var pad = scene.CreateObject("BoostPad", parent);
        pad.AddComponent<MeshLook>().Set(ShapeKind.Cylinder, new Vector3(2.2f, 0.2f, 2.2f), "Pad");
        Sprite(scene, pad.Transform, "Arrow", ShapeKind.Quad, new Vector2(1.2f, 1.2f), 0.12f);
        pad.SetActive(false);
        return pad;
    }

    /// <summary>The road the ball climbs at the end of the song: pieces tagged "BoostRoad", each a diamond.</summary>
    static (GameObject road, List<Diamond> diamonds) MakeBoostRoad(Scene scene)
    {
        var road = scene.CreateObject("BoostRoad");
        var list = new List<Diamond>();
        for (var i = 0; i < BoostRoadPieces; i++)
        {
            var piece = scene.CreateObject("Road" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), road.Transform);
            piece.Tag = "BoostRoad";
            // The first piece is one span above the road's origin, not on it; i = 0 gives 1 span
            // and i = 11 gives 12.
            piece.Transform.LocalPosition = new Vector3(0f, (i + 1) * Physics2.BOOST_ROAD_SPAN, 0f);
            var model = Mesh(scene, piece.Transform, "Model", ShapeKind.Diamond, new Vector3(0.8f), Vector3.Zero, "Diamond");
            var glow = Sprite(scene, piece.Transform, "Highlight", ShapeKind.Quad, new Vector2(1.6f, 1.6f), 0f);
            var fx = scene.CreateObject("Effect", piece.Transform).AddComponent<ParticleLook>();
            var zone = piece.AddComponent<BoxCollider>();
            zone.Size = new Vector3(3f, 1f, 3f);
            zone.Layer = LayerRoad;
            var d = piece.AddComponent<Diamond>();
            d.model = model.GameObject;
            d.highlight = glow.GameObject;
            d.effect = fx;
            // Set before ApplyLook, so the flag is already in place when the look is applied.
            d.isBoostDiamond = true;
            d.ApplyLook();
            list.Add(d);
        }
        // Only the road itself is hidden; its pieces stay active, so activating the road brings up
        // all of them at once.
        road.SetActive(false);
        return (road, list);
    }

    /// <summary>
    /// Makes one set per background of the theme, in the theme's order, with just the first one
    /// shown. A theme without backgrounds gives an empty array.
    /// </summary>
    static BackgroundList[] MakeBackgrounds(Scene scene, Transform root, ThemeLook look)
    {
        var sets = new BackgroundList[look.backgrounds.Length];
        for (var i = 0; i < sets.Length; i++)
        {
            var data = look.backgrounds[i];
            var container = scene.CreateObject("Bg" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            var images = new ImageLook[data.pictures.Length];
            for (var k = 0; k < images.Length; k++)
            {
                var img = scene.CreateObject(data.pictures[k], container.Transform);
                // Pictures are staggered in depth by their order: z 200, 210, 220 and so on, so no
                // two share a plane.
                img.Transform.LocalPosition = new Vector3(0f, 0f, 200f + 10f * k);
                images[k] = img.AddComponent<ImageLook>();
                images[k].picture = data.pictures[k];
                images[k].color = data.tint;
            }
            ParticleLook? fx = null;
            if (data.effect is { } effectName)
            {
                // The effect hangs from the root, not from the set's container, so hiding the
                // container alone would leave it running; the set keeps its own reference to it.
                fx = scene.CreateObject(effectName, root).AddComponent<ParticleLook>();
                fx.loop = data.effectLoops;
            }
            sets[i] = new BackgroundList { img = images, effect = fx, container = container };
            sets[i].SetActive(i == 0);
        }
        return sets;
    }

    /// <summary>
    /// Creates a named child with a mesh look; local is the centre of the shape, so callers lift or
    /// lower it by half its height to rest it on a surface.
    /// </summary>
    static MeshLook Mesh(Scene scene, Transform parent, string name, ShapeKind shape, Vector3 size, Vector3 local, params string[] materials)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        return go.AddComponent<MeshLook>().Set(shape, size, materials);
    }

    /// <summary>
    /// Creates a named child with a flat look, centred on the parent at height y; a caller that
    /// needs x or z sets the position afterwards.
    /// </summary>
    static SpriteLook Sprite(Scene scene, Transform parent, string name, ShapeKind shape, Vector2 size, float y)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var s = go.AddComponent<SpriteLook>();
        s.shape = shape;
        s.size = size;
        return s;
    }
}

static class MeshLookBuild
{
    /// <summary>
    /// Returns the look itself so that it can follow AddComponent in one expression. Each call
    /// creates new Material objects, even for names used before, so looks do not share them; the
    /// order of the names is kept.
    /// </summary>
    public static MeshLook Set(this MeshLook m, ShapeKind shape, Vector3 size, params string[] materials)
    {
        m.shape = shape;
        m.size = size;
        m.materials = materials.Select(n => new Material(n)).ToArray();
        return m;
    }
}
