using Ballad.Desktop.Audio;

namespace Ballad.Tests.Desktop;

/// <summary>The device's frame clock: late requests do not pull it back, a slower device shows once the window has passed.</summary>
public sealed class RequestWindowTests
{
    [Fact]
    public void The_highest_offset_of_the_window_holds_until_it_leaves_the_window()
    {
        var w = new RequestWindow(1.5, capacity: 8);
        (double At, double Offset, double Expected)[] requests =
        [
            (0.00, 100, 100),
            // Late calls (the device's thread kept waiting) give lower offsets: the on-time one stands.
            (0.01, 90, 100),
            (0.02, 95, 100),
            // An earlier call than any before is the new truth at once.
            (0.03, 120, 120),
            // A device a little slower than our clock: its offsets fall, shown once 120 is 1.5 s old.
            (1.00, 119, 120),
            (1.53, 118, 120),
            (1.54, 117, 119),
            (2.60, 116, 118),
        ];
        foreach (var (at, offset, expected) in requests)
        {
            Assert.Equal(expected, w.Add(at, offset));
        }
    }

    [Fact]
    public void A_full_ring_drops_its_oldest_request_and_goes_on()
    {
        var w = new RequestWindow(100, capacity: 4);
        // Falling offsets are all kept: each one past four pushes out the oldest.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(50, w.Add(i * 0.01, 50 - i));
        }
        Assert.Equal(49, w.Add(0.04, 46));
        Assert.Equal(48, w.Add(0.05, 0));
        w.Clear();
        Assert.Equal(3, w.Add(0.06, 3));
    }
}
