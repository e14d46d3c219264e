using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The decorative disk of the home header: it starts at a random picture and every 10 s the next
/// one (cycling) fades in over half a second while the previous one fades out.
/// </summary>
public sealed class DiskIcons
{
    public const float Interval = 10f;
    public const float FadeTime = 0.5f;

    /// <summary>The pictures, as the disk colours of the themes.</summary>
    public static readonly UiColor[] diskIcons =
    [
        new(0, 200, 255), new(255, 120, 60), new(150, 110, 255), new(255, 220, 90), new(120, 90, 230), new(80, 200, 120), new(220, 220, 235),
    ];

    public readonly Image disk1;
    public readonly Image disk2;
    public int selected;
    float clock;

    public DiskIcons(Widget parent, int start)
    {
        selected = Math.Abs(start) % diskIcons.Length;
        disk1 = parent.Add(new Image("Disk", null, diskIcons[selected]) { CornerRadius = 40f });
        disk1.Place(Anchor.Left, 14f, 0f, 80f, 80f);
        disk2 = parent.Add(new Image("Disk2", null, diskIcons[selected]) { CornerRadius = 40f, Alpha = 0f });
        disk2.Place(Anchor.Left, 14f, 0f, 80f, 80f);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of real time.</summary>
    public void Update(float dt)
    {
        clock += dt;
        if (clock < Interval)
        {
            return;
        }
        var t = Math.Min(1f, (clock - Interval) / FadeTime);
        var next = (selected + 1) % diskIcons.Length;
        disk2.Color = diskIcons[next];
        disk2.Alpha = t;
        disk1.Alpha = 1f - t;
        if (t >= 1f)
        {
            selected = next;
            disk1.Color = diskIcons[selected];
            disk1.Alpha = 1f;
            disk2.Alpha = 0f;
            clock = 0f;
        }
    }
}
