using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// Builds the game scenes "Theme1" to "Theme7" in code: the camera rig, the ball, the track
/// (tile pool, boost pad and road), the death zone, the interface panels and the controller.
/// The controller is made last so every subscriber has registered before the first preparation.
/// The track is placed by the builder the composition root hands in: the game does not know it.
/// </summary>
public static class GameScene
{
    public const int ThemeCount = 7;

    /// <summary>Layer of the death zone: it meets only the ball's layer.</summary>
    public const int DeathLayer = 6;
    public const int BallLayer = 7;

    public static string SceneName(int themeId) => "Theme" + themeId;

    /// <summary>The game scene's auto-play curve: flight progress 0..1 to sideways progress 0..1.</summary>
    public static AnimationCurve DefaultCurve() => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>
    /// Registers the seven scenes; <paramref name="placeTrack"/> places the theme's track once
    /// the camera and the ball stand, <paramref name="decorate"/> the theme's scenery
    /// (backgrounds and effects) once the track, ball and controller stand.
    /// </summary>
    public static void Register(Kernel kernel, Action<Scene, int> placeTrack, Action<Scene, int>? decorate)
    {
        for (var i = 1; i <= ThemeCount; i++)
        {
            var theme = i;
            kernel.Scenes.Register(SceneName(theme), scene => Build(scene, theme, placeTrack, decorate));
        }
    }

    public static void Build(Scene scene, int themeId, Action<Scene, int> placeTrack, Action<Scene, int>? decorate)
    {
        if (scene.Kernel.Instances.Get<Configuration>() is { } settings)
        {
            settings.defaultCurve = DefaultCurve();
        }
        var rig = BuildCameraRig(scene);
        BuildBall(scene);
        placeTrack(scene, themeId);
        BuildDeathZone(scene, rig);
        BuildInterface(scene);
        decorate?.Invoke(scene, themeId);
        var controller = scene.CreateObject("GameController");
        var gc = controller.AddComponent<GameController>();
        var overlay = scene.CreateObject("Overlay", controller.Transform);
        overlay.SetActive(false);
        gc.overlay = overlay;
    }

    static Transform BuildCameraRig(Scene scene)
    {
        var rig = scene.CreateObject("CameraRig");
        var cam = scene.CreateObject("Main Camera", rig.Transform);
        cam.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        var glow = scene.CreateObject("GlowEffect", rig.Transform);
        scene.CreateObject("Glow", glow.Transform);
        glow.SetActive(false);
        var boom = scene.CreateObject("BoostExplosion", rig.Transform);
        boom.SetActive(false);
        rig.AddComponent<Follow>().SetCameraPosition();
        return rig.Transform;
    }

    static void BuildBall(Scene scene)
    {
        var go = scene.CreateObject("Ball");
        scene.CreateObject("Sphere", go.Transform);
        var broken = scene.CreateObject("BrokenEffect");
        broken.SetActive(false);
        var fly = scene.CreateObject("PlayerFlyScore", go.Transform);
        fly.SetActive(false);
        var col = go.AddComponent<SphereCollider>();
        col.Radius = 0.5f;
        col.Layer = BallLayer;
        go.AddComponent<Physics2>();
        var ball = go.AddComponent<Ball>();
        ball.brokenEffect = broken;
        ball.playerFlyScore = fly;
        ball.skin = scene.Kernel.Instances.Get<CoreData>()?.progress.GetSelectedBall() ?? 0;
        // Hidden until the first drop onto the track.
        go.SetActive(false);
    }

    static void BuildDeathZone(Scene scene, Transform rig)
    {
        // Rides with the rig, far enough below that only a ball that missed its tile reaches it.
        var zone = scene.CreateObject("DeathZone", rig);
        zone.Transform.LocalPosition = new Vector3(0f, -40f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(1000f, 10f, 1000f);
        box.Layer = DeathLayer;
        for (var layer = 0; layer < 32; layer++)
        {
            if (layer != BallLayer)
            {
                scene.Kernel.Triggers.IgnoreLayerCollision(DeathLayer, layer);
            }
        }
        zone.AddComponent<DeathTrigger>();
    }

    static void BuildInterface(Scene scene)
    {
        var root = scene.CreateObject("UI");
        var ui = root.AddComponent<UIController>();
        root.AddComponent<RunFlow>();
        var gameui = scene.CreateObject("GameUI", root.Transform);
        gameui.AddComponent<GameUI>();
        ui.gameui = gameui;
        ui.gameover = Panel(scene, root, "GameOver");
        ui.continueui = Panel(scene, root, "Continue");
        ui.pauseui = Panel(scene, root, "Pause");
        ui.fallhelp = Panel(scene, root, "FallHelp");
        ui.levelUI = Panel(scene, root, "LevelUI");
        ui.levelUI.SetActive(true);
        ui.flash = Panel(scene, root, "Flash");
    }

    static GameObject Panel(Scene scene, GameObject root, string name)
    {
        var go = scene.CreateObject(name, root.Transform);
        go.SetActive(false);
        return go;
    }
}
