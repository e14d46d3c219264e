/*
 * Moves the camera rig after the ball each frame and keeps the boost glow on the ball. Awake finds
 * the rig's children by name, so they must exist before it runs, and SetCameraPosition relies on
 * the camera found there. LateUpdate then works from the ball's position, the controller's flags
 * and the chart's note data, and writes the rig's position once at the end.
 */
using System.Numerics;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// The camera rig: follows the ball sideways, climbs in steps toward the tile the ball is
/// heading for, and puts the boost glow on the ball.
/// </summary>
public sealed class Follow : Component
{
    public static Follow? f => Kernel.Ambient?.Instances.Get<Follow>();

    public Transform transCache = null!;
    public Transform? mainCamera;
    public Transform? glowEffect_0;
    public Transform? glowEffect_1;
    public Transform? explosionEffect;
    public Vector3 position;
    public float deltaY;
    public float deltaZ;
    public float movingSpd = 0.048f;
    public float currentMoving = 0.048f;
    public Vector3 glowEffectPos;

    protected override void Awake()
    {
        Kernel.Instances.Claim(this);
        transCache = Transform;
        mainCamera = Transform.Find("Main Camera");
        glowEffect_0 = Transform.Find("GlowEffect");
        glowEffect_1 = glowEffect_0 is { ChildCount: > 0 } ? glowEffect_0.GetChild(0) : null;
        explosionEffect = Transform.Find("BoostExplosion");
        if (mainCamera is not null)
        {
            var e = mainCamera.LocalEulerAngles;
            // Adds to the tilt already set, so a scene angle of 20 and a tuning angle of 5 give
            // 25.
            mainCamera.LocalEulerAngles = e with { X = e.X + RemoteCfg.Of(Kernel).Camera_Angle };
        }
    }

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
    }

    public void SetCameraPosition()
    {
        if (mainCamera is not null)
        {
            mainCamera.LocalPosition = mainCamera.LocalPosition with { Y = RemoteCfg.Of(Kernel).Camera_PositionY + 3f, Z = RemoteCfg.Of(Kernel).Camera_PositionZ };
        }
    }

    protected internal override void LateUpdate()
    {
        var ball = Instance<Ball>();
        var gc = Instance<GameController>();
        if (ball is null || gc is null)
        {
            return;
        }
        var ph = ball.ph;
        if (gc.game && ph.allowForward && gc.isCanControl)
        {
            var rig = transCache.Position;
            var bp = ball.transCache.Position;
            position = rig;
            // The step is a share of the remaining gap: a gap of 2 at speed 0.1 moves the rig 0.2.
            currentMoving = (bp.X - rig.X) * RemoteCfg.Of(Kernel).CammeraFollowSpeed;
            position.X += currentMoving;
            deltaY = bp.Y - rig.Y;
            deltaZ = bp.Z - rig.Z;
            float k, c;
            var notes = Instance<NotesManager>();
            var dest = ph.destinationObj;
            if (dest is null || gc.isBoost || notes is null || notes.noteCount == 0)
            {
                k = 0.04f;
                c = ph.cameraFollowPosition.Y + RemoteCfg.Of(Kernel).Block_Span * 0.5f;
            }
            else
            {
                c = dest.Transform.Position.Y;
                var id = dest.noteId;
                // An id outside the chart counts as duration 0, which makes k 0 and stops the
                // forward step and the climb for that frame.
                var dur = id >= 0 && id < notes.noteCount ? notes.noteDatas[id].duration : 0f;
                k = 0.12f * dur;
            }
            movingSpd = k;
            position.Z += k * deltaZ;
            if (gc.isBoost)
            {
                // Boost always has k at 0.04, so the climb closes 0.8 of the height gap in a
                // frame.
                deltaY *= 20f;
            }
            // The height c only decides whether to climb; the step's size comes from the ball's
            // height. With the rig 0 to 2 above c, Y holds still.
            if (c - rig.Y > 0f)
            {
                position.Y += k * deltaY;
            }
            else if (rig.Y - c > 2f)
            {
                // Sinks at twice the excess per second: 3 above c gives 6 units a second.
                position.Y += Time.DeltaTime * (rig.Y - c) * -2f;
            }
            transCache.Position = position;
        }
        // Comes after the rig's move, which would carry the glow, its child, along.
        if (ball.GameObject.ActiveInHierarchy && gc.isBoost && glowEffect_0 is not null)
        {
            glowEffectPos = ball.transCache.Position;
            glowEffect_0.Position = glowEffectPos;
        }
    }
}
