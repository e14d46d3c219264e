using System.Numerics;
using Ballad.Chart;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Effects;

/// <summary>
/// Scenery that sinks as the ball climbs, spread over the whole song: it has moved its
/// <see cref="height"/> by the time the ball reaches the last note. An endless layer wraps.
/// </summary>
public sealed class ParallaxCity : Component, GameSubscriber
{
    public float speed;
    public Vector3 startPosition;
    public float height = 2000f;
    public float musicHeight;
    public bool infinity;

    /// <summary>The picture and its preferred size (only an endless layer needs it).</summary>
    public ImageLook? image;
    public Vector2 preferredSize = new(480f, 720f);

    /// <summary>Half the view's height in scene units, as the camera's orthographic size.</summary>
    public float orthographicSize = 18f;

    /// <summary>The window's size, for the endless layer's height; the canvas until the host says.</summary>
    public Vector2 screenSize = new(480f, 720f);

    protected override void Awake() => startPosition = Transform.LocalPosition;

    protected override void Start()
    {
        Measure();
        Instance<GameController>()?.addSubcriber(this);
    }

    /// <summary>Works out the song's climb and the layer's speed from the note list.</summary>
    public void Measure()
    {
        musicHeight = 2f * orthographicSize + ClimbTo(int.MaxValue);
        if (image is not null && infinity)
        {
            height = screenSize.X * 720f / screenSize.Y * preferredSize.Y / preferredSize.X - 720f;
            speed = musicHeight > 0f ? height * 0.8f / musicHeight : 0f;
        }
        else
        {
            speed = musicHeight > 0f ? height / musicHeight : 0f;
        }
    }

    /// <summary>Sum of the jump heights of notes 0 to <paramref name="last"/>, both included.</summary>
    float ClimbTo(int last)
    {
        var notes = Instance<NotesManager>()?.noteDatas;
        var ph = Instance<Ball>()?.ph;
        if (notes is null || ph is null)
        {
            return 0f;
        }
        var sum = 0f;
        for (var n = 0; n < notes.Count && n <= last; n++)
        {
            var d = notes[n].duration;
            sum += ph.GetJumpHeight(d, ph.GetMidiGravity(d));
        }
        return sum;
    }

    public void onGame()
    {
        var ph = Instance<Ball>()?.ph;
        var boost = Instance<GameController>()?.isBoost ?? false;
        if (ph is null)
        {
            return;
        }
        if ((ph.customVelocity > 0f && ph.allowForward) || boost)
        {
            var down = boost ? Time.DeltaTime * speed * 250f : (float)(Time.DeltaTime * ph.customVelocity * speed);
            var p = Transform.LocalPosition;
            p.Y -= down;
            if (infinity && p.Y < startPosition.Y - height)
            {
                p = new Vector3(0f, startPosition.Y - height, 0f);
            }
            Transform.LocalPosition = p;
        }
        if (!infinity && Instance<Ball>() is { } ball)
        {
            var p = Transform.LocalPosition;
            var a = Math.Clamp(speed * (startPosition.X + ball.Transform.Position.X - p.X) / 20f, -0.2f, 0.2f);
            Transform.LocalPosition = p with { X = p.X + a };
        }
    }

    public void gamePrepare() => Transform.LocalPosition = startPosition;

    public void gameContinue()
    {
        var first = Instance<Spawner>()?.blockList.FirstOrDefault()?.noteId ?? -1;
        Transform.LocalPosition = startPosition - new Vector3(0f, first >= 0 ? speed * ClimbTo(first) : 0f, 0f);
    }

    public void gameStart() { }

    public void gameOver() { }

    public void offGame() { }
}
