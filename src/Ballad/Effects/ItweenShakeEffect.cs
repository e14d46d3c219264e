using System.Collections;
using System.Numerics;
using Ballad.Engine;
using Ballad.Locale;

namespace Ballad.Effects;

/// <summary>
/// The hourly gift's shake: while the gift is ready the icon shakes, settles, and shakes again a
/// second later; while it is not, it rests and its label counts down to the next gift.
/// </summary>
public sealed class ItweenShakeEffect : Component
{
    public const float GiftPeriod = 1800f;

    public float shake_intensity = 0.2f;
    public float shake_decay = 0.002f;
    public float temp_shake_intensity;
    public bool waitsharking;
    public Transform? shakeTrans;
    public Vector3 originPosition;
    public Quaternion originRotation = Quaternion.Identity;

    /// <summary>The gift's countdown label, when the icon has one.</summary>
    public string? label;

    /// <summary>Is the gift ready, and seconds since the last one was taken (set by the gift's screen).</summary>
    public Func<bool> isGiftReady = () => false;
    public Func<double> secondsSinceGift = () => 0;

    /// <summary>The effects' own random numbers.</summary>
    public GameRandom random = new(0);

    /// <summary>How far the shake has moved the icon from its origin (for an icon drawn as a widget).</summary>
    public Vector3 offset => Target.LocalPosition - originPosition;

    Transform Target => shakeTrans ?? Transform;

    protected override void Awake()
    {
        originPosition = Target.LocalPosition;
        originRotation = Target.LocalRotation;
    }

    protected override void OnEnable()
    {
        if (isGiftReady())
        {
            temp_shake_intensity = shake_intensity;
            waitsharking = false;
        }
    }

    protected internal override void Update()
    {
        var ready = isGiftReady();
        if (label is not null)
        {
            label = ready ? Instance<LocalizationManager>()?.GetLocalizedValue("FREE") ?? "FREE" : CountdownNow();
        }
        if (label is not null && !ready)
        {
            Target.LocalPosition = originPosition;
            Target.LocalRotation = originRotation;
            return;
        }
        if (temp_shake_intensity > 0f)
        {
            var i = temp_shake_intensity;
            Target.LocalPosition = originPosition + InsideUnitSphere() * i * 20f;
            Target.LocalRotation = new Quaternion(
                originRotation.X + random.Range(-i, i) * 0.2f,
                originRotation.Y + random.Range(-i, i) * 0.2f,
                originRotation.Z + random.Range(-i, i) * 0.2f,
                originRotation.W + random.Range(-i, i) * 0.2f);
            temp_shake_intensity -= shake_decay;
        }
        else if (!waitsharking)
        {
            waitsharking = true;
            StartCoroutine(ShakeAgain());
        }
    }

    IEnumerator ShakeAgain()
    {
        yield return new WaitForSeconds(1f);
        temp_shake_intensity = shake_intensity;
        waitsharking = false;
    }

    /// <summary>Whole minutes and seconds left of the gift's half hour, as "mm:ss".</summary>
    public static string Countdown(double sinceGift) => Countdown(SecondsLeft(sinceGift));

    static int SecondsLeft(double sinceGift) => (int)Math.Ceiling(Math.Clamp(GiftPeriod - sinceGift, 0, GiftPeriod));

    static string Countdown(int left) => $"{left / 60:00}:{left % 60:00}";

    // The count-down's text, made again only as its seconds change, not every frame.
    int countdownLeft = -1;
    string? countdownText;

    string CountdownNow()
    {
        var left = SecondsLeft(secondsSinceGift());
        if (left != countdownLeft || countdownText is null)
        {
            countdownLeft = left;
            countdownText = Countdown(left);
        }
        return countdownText;
    }

    Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
