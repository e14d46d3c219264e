namespace Ballad.Server.Ads;

/// <summary>The house ads' limits; a host may register its own before the routes are mapped.</summary>
public sealed record HouseAdOptions
{
    /// <summary>Completed views one install is rewarded for in a day (UTC).</summary>
    public int DailyCap { get; init; } = 20;

    /// <summary>Ads one install may be handed in an hour: a client asking without end fills no database.</summary>
    public int ViewsPerHour { get; init; } = 120;

    /// <summary>How long after its length has passed a view may still be reported.</summary>
    public TimeSpan ReportWindow { get; init; } = TimeSpan.FromHours(1);

    public void Validate()
    {
        if (DailyCap < 1)
        {
            throw new InvalidOperationException("house ads: the daily cap must be at least 1");
        }
        if (ViewsPerHour < 1)
        {
            throw new InvalidOperationException("house ads: the views per hour must be at least 1");
        }
        if (ReportWindow <= TimeSpan.Zero)
        {
            throw new InvalidOperationException("house ads: the report window must be positive");
        }
    }
}
