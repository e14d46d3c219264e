namespace Ballad.Analytics.Delivery;

/// <summary>When and how much the delivery sends.</summary>
public sealed record DeliveryOptions
{
    /// <summary>At most this many records wait on the device; the oldest are dropped.</summary>
    public int Capacity { get; init; } = 1000;

    /// <summary>A flush starts once this many wait...</summary>
    public int FlushCount { get; init; } = 20;

    /// <summary>...or this long after the last one.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(30);

    public int BatchSize { get; init; } = 50;

    /// <summary>The first wait after a failure; it doubles up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>A server's Retry-After is honoured up to this.</summary>
    public TimeSpan MaxRetryAfter { get; init; } = TimeSpan.FromHours(1);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
}
