/*
 * Keeps a texture offset per layer and mirrors it into the ParallaxOffsets table, keyed by speed,
 * so a layer starting or enabled later picks up where its equals are. Start joins the table and
 * subscribes to the game controller; from then on onGame scrolls the texture and shifts the object
 * sideways.
 */
using System.Numerics;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Effects;

/// <summary>
/// A background layer whose texture scrolls as the ball climbs (faster during the boost) and
/// which leans a little toward the ball's side.
/// </summary>
public sealed class ParallaxBackground : Component, GameSubscriber
{
    public float speed = 1f;
    public ImageLook? img;
    public Material ma = new("Parallax");
    public Vector2 offset = new(0f, 1f);
    public Vector3 startPosition;

    ParallaxOffsets? table;

    protected override void Awake() => startPosition = Transform.LocalPosition;

    protected override void Start()
    {
        table = ParallaxOffsets.For(Kernel);
        // The first layer of a speed stores its own offset; later ones adopt the stored one.
        if (table.TryGet(speed, out var shared))
        {
            offset = shared;
        }
        else
        {
            table.Set(speed, offset);
        }
        Write();
        Instance<GameController>()?.addSubcriber(this);
    }

    protected override void OnEnable()
    {
        // The table is null until Start has run, so an earlier enable only does the sideways
        // shift.
        if (table is not null && table.TryGet(speed, out var shared))
        {
            offset = shared;
            Write();
        }
        Sideways();
    }

    public void onGame()
    {
        var ph = Instance<Ball>()?.ph;
        var boost = Instance<GameController>()?.isBoost ?? false;
        if (ph is not null && ((ph.customVelocity > 0f && ph.allowForward) || boost))
        {
            // At speed 1 a velocity of 700 scrolls 0.1 of the texture a second; a boost ignores
            // velocity and scrolls 0.05.
            var rate = boost ? speed / 20f : (float)(speed * ph.customVelocity / 7000.0);
            offset += new Vector2(0f, 1f) * (Time.DeltaTime * rate);
            Write();
            table?.Set(speed, offset);
        }
        Sideways();
    }

    void Write() => ma.SetTextureOffset(AttributeString._MainTex, offset);

    void Sideways()
    {
        var ball = Instance<Ball>();
        var sp = Instance<Spawner>();
        if (ball is null || sp is null)
        {
            return;
        }
        // At speed 10, a ball 20 units off the axis gives 4. A result of 50 or more either way
        // leaves the layer where it was.
        var x = (ball.Transform.Position.X - sp.axisX) * speed / 50f;
        if (MathF.Abs(x) < 50f)
        {
            Transform.LocalPosition = Transform.LocalPosition with { X = x };
        }
    }

    public void gamePrepare()
    {
        Transform.LocalPosition = startPosition;
        Sideways();
    }

    public void gameContinue() => Transform.LocalPosition = startPosition;

    public void gameStart() { }

    public void gameOver() { }

    public void offGame() { }
}
