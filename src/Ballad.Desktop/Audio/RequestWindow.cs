namespace Ballad.Desktop.Audio;

/// <summary>
/// The highest offset among the device's requests of the last window, kept as a queue of falling
/// offsets in a ring made once: the device's callback adds to it without allocating.
/// </summary>
public sealed class RequestWindow(double seconds, int capacity = 1024)
{
    readonly (double At, double Offset)[] ring = new (double, double)[capacity];
    int first;
    int count;

    public void Clear() => count = 0;

    /// <summary>Takes a request made at <paramref name="now"/> and returns the highest offset of the window ending there.</summary>
    public double Add(double now, double offset)
    {
        // A later request with a higher offset outdates every lower one before it.
        while (count > 0 && ring[(first + count - 1) % ring.Length].Offset <= offset)
        {
            count--;
        }
        if (count == ring.Length)
        {
            first = (first + 1) % ring.Length;
            count--;
        }
        ring[(first + count) % ring.Length] = (now, offset);
        count++;
        while (count > 1 && now - ring[first].At > seconds)
        {
            first = (first + 1) % ring.Length;
            count--;
        }
        return ring[first].Offset;
    }
}
