/*
 * Decorate reads the theme's scenery data and builds matching objects under one root, recording
 * the main pieces in the Backdrop it returns. It also wires pieces into the run: the boost effects
 * and streak lines into the ball, the crowd into the spawner, and a pulse into each tile's combo
 * ring. Ball, spawner and tiles must therefore exist before the call, as whatever is missing is
 * skipped without an error. Optional pieces are made only when the theme's data asks for them.
 */
using System.Numerics;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Effects;

/// <summary>
/// Places a theme's scenery into its game scene: the crowd, the scrolling layers, the climbing
/// scenery, the particle stream, the boost streaks behind the ball, clouds, the turning and
/// bobbing pieces, the city's snow and the pulse on the combo rings.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>Seed of the effects' own random numbers (never the track's).</summary>
    public const int Seed = 1207;

    public static Backdrop Decorate(Scene scene, int themeId)
    {
        var data = ThemeSceneries.Get(themeId);
        // The seed depends only on the theme, so theme id 3 uses 1210 on each call.
        var random = new GameRandom(Seed + data.id);
        var root = scene.CreateObject("Scenery");
        var backdrop = root.AddComponent<Backdrop>();
        backdrop.scenery = data;

        backdrop.crowd = MakeCrowd(scene, root.Transform, data);
        // ToArray makes the layers here and once; a lazy query would create new objects on each
        // enumeration. Speed has to be set before the layer's Start, which uses it as the key to
        // the shared offset.
        backdrop.layers = data.layerSpeeds.Select((speed, k) =>
        {
            var layer = scene.CreateObject("Layer" + k, root.Transform).AddComponent<ParallaxBackground>();
            layer.speed = speed;
            return layer;
        }).ToArray();
        if (data.climb is { } climb)
        {
            var city = scene.CreateObject("Climb", root.Transform).AddComponent<ParallaxCity>();
            // Both values have to be in place before ParallaxCity's Start, where Measure derives
            // the layer's speed from them.
            city.height = climb.height;
            city.infinity = climb.infinity;
            backdrop.city = city;
        }
        if (data.stream is { } stream)
        {
            var go = scene.CreateObject(stream.look, root.Transform);
            var ps = go.AddComponent<ParticleLook>();
            ps.loop = true;
            ps.isPlaying = true;
            // Set before BoliderEffect is added, because its Awake takes the current emission rate
            // as its base.
            ps.emissionRate = stream.rate;
            ps.startColor = stream.color;
            backdrop.stream = go.AddComponent<BoliderEffect>();
        }
        if (data.decoration is { } deco)
        {
            var holder = scene.CreateObject("Decoration", root.Transform);
            // The particles get a child object of their own, so they can be switched off while
            // StreakDecoration stays active on the holder.
            var ps = scene.CreateObject(deco.look, holder.Transform).AddComponent<ParticleLook>();
            ps.loop = true;
            ps.GameObject.SetActive(false);
            var d = holder.AddComponent<StreakDecoration>();
            d.ps = ps;
            d.startsAtProgress = deco.startsAtProgress;
            d.replaysOnPrepare = deco.replaysOnPrepare;
            backdrop.decoration = d;
        }
        // The streaks draw from the shared random before the clouds do, so changing their number
        // or this order moves the clouds.
        backdrop.streaks = MakeStreaks(scene, data, random);
        backdrop.clouds = Enumerable.Range(0, data.clouds).Select(k =>
        {
            var go = scene.CreateObject("Cloud" + k, root.Transform);
            // Only X is random; heights step down by 90, so the first three clouds sit at 220, 130
            // and 40.
            go.Transform.LocalPosition = new Vector3(random.Range(-200f, 200f), 220f - 90f * k, 0f);
            var cloud = new Cloudy { random = new GameRandom(Seed + 31 * k) };
            return go.AddComponent(cloud);
        }).ToArray();
        if (data.spin != 0f)
        {
            backdrop.spin = scene.CreateObject("Spin", root.Transform).AddComponent(new Rotate { speed = data.spin, isEnabled = true });
        }
        if (data.bob.amount != 0f)
        {
            backdrop.bob = scene.CreateObject("Bob", root.Transform).AddComponent(new Shake { speed = data.bob.speed, amount = data.bob.amount });
        }
        if (scene.Kernel.Instances.Get<Ball>() is { } ball)
        {
            ball.ph.boostEffects = root.AddComponent<BoostFlight>();
        }
        if (scene.Kernel.Instances.Get<Spawner>() is { } spawner)
        {
            spawner.backgroundManager = backdrop.crowd;
            // The filter ignores the tile: the theme's flag lets through either all tiles or none.
            // Only tiles in the list at this moment get a pulse.
            foreach (var tile in spawner.blockList.Where(_ => data.comboPulse))
            {
                AddPulse(scene, tile);
            }
        }
        return backdrop;
    }

    /// <summary>
    /// Builds two crowd members, each with a picture and an animation, and hands them to one
    /// manager.
    /// </summary>
    static BGManager MakeCrowd(Scene scene, Transform root, ThemeScenery data)
    {
        var go = scene.CreateObject("BGManager", root);
        var images = new ImageLook[2];
        var anims = new AnimationLook[2];
        for (var k = 0; k < 2; k++)
        {
            var member = scene.CreateObject("Crowd" + k, go.Transform);
            images[k] = member.AddComponent<ImageLook>();
            images[k].picture = $"crowd/{data.crowd.look}{k}";
            anims[k] = member.AddComponent<AnimationLook>();
        }
        // Each member gets one colour per colour set, in the sets' order, so an index means the
        // same set in both arrays. Member 0 starts from the combo colour and member 1 from the
        // block body, each blended toward its own tint.
        var sets = Themes.Get(data.id).colorSets;
        var manager = go.AddComponent(new BGManager
        {
            crowdImages = images,
            crowdAnims = anims,
            crowd1_color = sets.Select(s => Color.Lerp(s.combo, data.crowd.tint0, data.crowd.tint0Amount)).ToArray(),
            crowd2_color = sets.Select(s => Color.Lerp(s.blockBody, data.crowd.tint1, data.crowd.tint1Amount)).ToArray(),
        });
        manager.UpdateSkin(0, 0f);
        return manager;
    }

    static BackgroundBoost[] MakeStreaks(Scene scene, ThemeScenery data, GameRandom random)
    {
        var ball = scene.Kernel.Instances.Get<Ball>();
        // With no ball there is nothing to attach lines to, so no holder is made and no random
        // numbers are drawn.
        if (ball is null)
        {
            return [];
        }
        var lines = new BackgroundBoost[data.streakCount];
        var holder = scene.CreateObject("BoostLines");
        for (var k = 0; k < lines.Length; k++)
        {
            var go = scene.CreateObject("BoostLine" + k, holder.Transform);
            var own = data.streakColor.WithAlpha(5f / 255f);
            // Each line gets its own generator, seeded from the shared one, so its later draws do
            // not disturb the other lines.
            lines[k] = go.AddComponent(new BackgroundBoost
            {
                style = data.streaks,
                colors = [own, own, own, own],
                random = new GameRandom(random.Range(0, int.MaxValue)),
            });
            ball.listBoostLine.Add(go);
        }
        return lines;
    }

    /// <summary>A pulse riding on the tile's combo ring.</summary>
    static void AddPulse(Scene scene, Block tile)
    {
        // Tiles without a combo ring get no pulse.
        if (tile.combo is not { } combo)
        {
            return;
        }
        var go = scene.CreateObject("Bump", combo.Transform);
        var ring = go.AddComponent<MeshLook>();
        ring.shape = ShapeKind.Ring;
        ring.size = new Vector3(86f, 4f, 86f);
        // BumpEffect's Awake picks the second material when there is more than one, so both must
        // be set before it is added. The pulse then fades BumpTint and leaves BumpBase alone.
        ring.materials = [new Material("BumpBase"), new Material("BumpTint")];
        go.AddComponent<BumpEffect>();
    }
}
