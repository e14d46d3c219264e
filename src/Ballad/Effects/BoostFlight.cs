/*
 * Runs the boost's visuals as coroutines on objects owned by Follow. BoostStarted launches the
 * flash, which in turn launches the glow ring, and FlightStarted launches the camera move. Each
 * routine is kept in one list, so BoostCleared can stop them all and put the camera height and
 * both effect objects back.
 */
using System.Collections;
using System.Numerics;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;

namespace Ballad.Effects;

/// <summary>
/// The end-of-song boost as seen: a flash swelling from the ball, a glow ring opening behind
/// it, and the camera rising to watch the flight.
/// </summary>
public sealed class BoostFlight : Component, IBoostEffects
{
    public const float CameraBoostY = -3f;

    readonly List<Routine> routines = [];

    public void BoostStarted(Vector3 at) => routines.Add(StartCoroutine(SphereEffect(at, 0.4f)));

    public void FlightStarted() => routines.Add(StartCoroutine(CameraEffect(0.5f)));

    /// <summary>
    /// Routines are stopped before anything is reset, since one still running would overwrite the
    /// camera height on its next step. Finished routines stay in the list until this call.
    /// </summary>
    public void BoostCleared()
    {
        foreach (var r in routines)
        {
            r.Stop();
        }
        routines.Clear();
        var f = Instance<Follow>();
        if (f?.mainCamera is not null)
        {
            f.mainCamera.LocalPosition = f.mainCamera.LocalPosition with { Y = RemoteCfg.Of(Kernel).Camera_PositionY };
        }
        f?.explosionEffect?.GameObject.SetActive(false);
        f?.glowEffect_0?.GameObject.SetActive(false);
    }

    IEnumerator SphereEffect(Vector3 at, float duration)
    {
        // Started ahead of the null check, so the ring opens even when there is no explosion
        // effect.
        routines.Add(StartCoroutine(CircleEffect(0.5f)));
        var fx = Instance<Follow>()?.explosionEffect;
        if (fx is null)
        {
            yield break;
        }
        fx.Position = at;
        fx.LocalScale = Vector3.One;
        fx.GameObject.SetActive(true);
        // The step is fixed here: at 60 frames a second, 0.4 s gives about 0.042, so some 24
        // frames.
        var stepSize = Step(duration);
        for (var t = 0f; t < 1f; t += stepSize)
        {
            fx.LocalScale = new Vector3(1f + 24f * t);
            yield return null;
        }
        fx.GameObject.SetActive(false);
    }

    IEnumerator CircleEffect(float duration)
    {
        yield return new WaitForSeconds(0.2f);
        var glow = Instance<Follow>()?.glowEffect_0;
        if (glow is null)
        {
            yield break;
        }
        glow.GameObject.SetActive(true);
        glow.LocalScale = Vector3.Zero;
        var stepSize = Step(duration);
        for (var t = 0f; t < 1f; t += stepSize)
        {
            glow.LocalScale = new Vector3(t);
            yield return null;
        }
        glow.LocalScale = Vector3.One;
    }

    IEnumerator CameraEffect(float duration)
    {
        var cam = Instance<Follow>()?.mainCamera;
        if (cam is null)
        {
            yield break;
        }
        // Starts from the configured height, the one BoostCleared restores, not from where the
        // camera is now.
        var from = RemoteCfg.Of(Kernel).Camera_PositionY;
        var stepSize = Step(duration);
        for (var t = 0f; t < 1f; t += stepSize)
        {
            cam.LocalPosition = cam.LocalPosition with { Y = Mathf.Lerp(from, CameraBoostY, t) };
            yield return null;
        }
        // The loop ends before drawing t = 1, so the final height is set here.
        cam.LocalPosition = cam.LocalPosition with { Y = CameraBoostY };
    }

    /// <summary>Progress per frame from the first frame's time (a paused first frame takes a 60th).</summary>
    float Step(float seconds) => (Time.DeltaTime > 0f ? Time.DeltaTime : 1f / 60f) / seconds;
}
