/*
 * Covers how StoredReminders keeps its schedule in the preference store and decides what is due.
 * DueReminders only looks, TakeDueReminders also removes or moves on what it returns, and
 * Initialize puts the due ones in Pending for a later Tap. Most tests start from Installation,
 * which schedules four reminders from a fixed moment, and then ask about a later time. The clock
 * supplies the time for scheduling and for Initialize, while the two due methods are given theirs
 * as an argument.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Core.Progress;

public class StoredRemindersTests
{
    static readonly DateTimeOffset Installed = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
    static readonly TimeSpan Day = TimeSpan.FromDays(1);

    readonly InMemoryPreferenceStore prefs = new();
    readonly FakeClock clock = new(Installed);

    /// <summary>The reminder series as the first start schedules it.</summary>
    StoredReminders Installation()
    {
        var reminders = new StoredReminders(prefs, clock);
        reminders.Schedule(1, "Ballad", "one", Day);
        reminders.Schedule(2, "Ballad", "two", 3 * Day, 9 * Day);
        reminders.Schedule(3, "Ballad", "three", 6 * Day, 9 * Day);
        reminders.Schedule(4, "Ballad", "four", 9 * Day, 9 * Day);
        return reminders;
    }

    /// <summary>
    /// The due time itself counts as due, so day 1 includes reminder 1 while day 0.99 does not. A
    /// repeat is listed once however many times it was missed: by day 40 reminder 2 has passed days
    /// 3, 12, 21, 30 and 39.
    /// </summary>
    [Theory]
    [InlineData(0.99, "")]
    [InlineData(1, "1")]
    [InlineData(3, "1 2")]
    [InlineData(8.5, "1 2 3")]
    [InlineData(40, "1 2 3 4")]
    public void DueRemindersAreThoseWhoseTimeHasCome(double days, string expected)
    {
        var reminders = Installation();
        var due = reminders.DueReminders(Installed + TimeSpan.FromDays(days));
        Assert.Equal(expected, string.Join(" ", due.Select(r => r.id)));
        // Asking changes nothing.
        Assert.Equal(4, reminders.Scheduled().Count);
    }

    /// <summary>
    /// Scheduled lists by next due time, not by id, which is why 3 and 4 come before 2 in the
    /// expected result.
    /// </summary>
    [Fact]
    public void TakingDueRemindersDropsOneOffsAndMovesRepeatsPastNow()
    {
        var reminders = Installation();
        var now = Installed + TimeSpan.FromDays(13);

        Assert.Equal([1, 2, 3, 4], reminders.TakeDueReminders(now).Select(r => r.id));

        // 2: days 3, 12, 21; 3: days 6, 15; 4: days 9, 18. Each moves to its first time after day 13.
        Assert.Equal(
            [(3, 15.0), (4, 18.0), (2, 21.0)],
            reminders.Scheduled().Select(r => (r.id, (r.due - Installed).TotalDays)));
        Assert.Empty(reminders.TakeDueReminders(now));
    }

    [Fact]
    public void ARepeatDueExactlyNowMovesOneFullInterval()
    {
        var reminders = Installation();
        reminders.TakeDueReminders(Installed + 3 * Day);
        // Day 3 plus nine gives day 12. The new time must be later than now; if it stayed at day
        // 3, the same reminder would be taken again.
        Assert.Equal(12.0, (reminders.Scheduled().Single(r => r.id == 2).due - Installed).TotalDays);
    }

    [Fact]
    public void TheScheduleSurvivesARestartAndDueOnesShowOnTheNextStart()
    {
        // The returned object is dropped on purpose: only the preference store carries the
        // schedule to the next instance.
        Installation();
        clock.UtcNow = Installed + TimeSpan.FromDays(4);
        var tapped = new List<int>();
        var nextStart = new StoredReminders(prefs, clock);

        // Capture has to begin before Initialize, which logs each reminder as it shows it.
        using var log = Log.Capture();
        nextStart.Initialize(tapped.Add);

        Assert.Equal([1, 2], nextStart.Pending.Select(r => r.id));
        Assert.Equal(["Reminder 1: one", "Reminder 2: two"], log.Messages(LogLevel.Info));
        nextStart.Tap(2);
        Assert.Equal([2], tapped);

        // Shown once: the start after that has nothing new yet.
        var third = new StoredReminders(prefs, clock);
        third.Initialize(_ => { });
        Assert.Empty(third.Pending);
    }

    [Fact]
    public void SchedulingAnIdAgainReplacesItAndCancelAllClears()
    {
        var reminders = Installation();
        // The new entry replaces the old one whole. No interval is passed this time, so the
        // earlier nine-day repeat is gone instead of being kept.
        reminders.Schedule(2, "Ballad", "two again", Day);
        Assert.Equal(4, reminders.Scheduled().Count);
        var two = reminders.Scheduled().Single(r => r.id == 2);
        Assert.Equal(("two again", Installed + Day, (TimeSpan?)null), (two.text, two.due, two.repeat));

        reminders.CancelAll();
        Assert.Empty(reminders.Scheduled());
    }

    /// <summary>
    /// One text is not JSON at all and the other is valid JSON that cannot be used as a schedule.
    /// Both read as empty with one error logged, and scheduling works again afterwards.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"id\":1}")]
    public void ADamagedScheduleIsLoggedAndStartsOver(string stored)
    {
        prefs.SetString("local_reminders", stored);
        var reminders = new StoredReminders(prefs, clock);
        using var log = Log.Capture();

        Assert.Empty(reminders.DueReminders(Installed + 100 * Day));
        Assert.Single(log.Messages(LogLevel.Error));

        reminders.Schedule(1, "Ballad", "one", Day);
        Assert.Single(reminders.Scheduled());
    }

    [Fact]
    public void ARepeatWithoutIntervalIsRefused()
    {
        var reminders = new StoredReminders(prefs, clock);
        // Adding a zero interval would never carry a due repeat past now, so it is rejected when
        // scheduled.
        Assert.Throws<ArgumentOutOfRangeException>(() => reminders.Schedule(1, "Ballad", "one", Day, TimeSpan.Zero));
    }
}
