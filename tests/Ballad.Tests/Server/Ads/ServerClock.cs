namespace Ballad.Tests.Server.Ads;

/// <summary>The server's wall clock, moved on by the test so a 20 s ad need not take 20 s.</summary>
public sealed class ServerClock : TimeProvider
{
    DateTimeOffset now = new(2027, 1, 3, 9, 0, 0, TimeSpan.Zero);
    readonly Lock gate = new();

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public void Advance(TimeSpan by)
    {
        lock (gate)
        {
            now += by;
        }
    }
}
