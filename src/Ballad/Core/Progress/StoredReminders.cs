using System.Text.Json;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Core.Progress;

/// <summary>One scheduled reminder; <see cref="repeat"/> null means it shows once.</summary>
public sealed record Reminder(int id, string title, string text, DateTimeOffset due, TimeSpan? repeat);

/// <summary>
/// Local reminders for a desktop without a notification service: the schedule lives in the
/// preference store and whatever fell due while the game was closed is shown on the next start.
/// </summary>
public sealed class StoredReminders : INotificationScheduler
{
    readonly IPreferenceStore prefs;
    readonly TimeProvider clock;
    Action<int>? onTapped;

    public StoredReminders(IPreferenceStore prefs, TimeProvider? clock = null)
    {
        this.prefs = prefs;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Reminders that fell due before this start, for the host to show.</summary>
    public IReadOnlyList<Reminder> Pending { get; private set; } = [];

    public void Initialize(Action<int> onTapped)
    {
        this.onTapped = onTapped;
        Pending = TakeDueReminders(clock.GetUtcNow());
        foreach (var r in Pending)
        {
            Log.Info("Reminder " + r.id + ": " + r.text);
        }
    }

    /// <summary>The player opened a shown reminder.</summary>
    public void Tap(int id) => onTapped?.Invoke(id);

    public void CancelAll() => prefs.DeleteKey(PrefKeys.Reminders);

    public void Schedule(int id, string title, string text, TimeSpan delay, TimeSpan? repeat = null)
    {
        if (repeat is { } r && r <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(repeat), "a repeating reminder needs a positive interval");
        }
        var list = Load();
        list.RemoveAll(x => x.id == id);
        list.Add(new Reminder(id, title, text, clock.GetUtcNow() + delay, repeat));
        Save(list);
    }

    /// <summary>Everything scheduled, in due order.</summary>
    public IReadOnlyList<Reminder> Scheduled() => [.. Load().OrderBy(r => r.due)];

    /// <summary>Reminders due at <paramref name="now"/>, in due order; changes nothing.</summary>
    public IReadOnlyList<Reminder> DueReminders(DateTimeOffset now) =>
        [.. Load().Where(r => r.due <= now).OrderBy(r => r.due)];

    /// <summary>
    /// Reminders due at <paramref name="now"/>, marked shown: a one-off is removed, a repeating one
    /// moves to its first occurrence after now (missed repeats are not shown twice).
    /// </summary>
    public IReadOnlyList<Reminder> TakeDueReminders(DateTimeOffset now)
    {
        var list = Load();
        var due = list.Where(r => r.due <= now).OrderBy(r => r.due).ToList();
        if (due.Count == 0)
        {
            return due;
        }
        var kept = new List<Reminder>();
        foreach (var r in list)
        {
            if (r.due > now)
            {
                kept.Add(r);
            }
            else if (r.repeat is { } every)
            {
                var skipped = (now - r.due).Ticks / every.Ticks + 1;
                kept.Add(r with { due = r.due + TimeSpan.FromTicks(every.Ticks * skipped) });
            }
        }
        Save(kept);
        return due;
    }

    List<Reminder> Load()
    {
        var text = prefs.GetString(PrefKeys.Reminders, "");
        if (text.Length == 0)
        {
            return [];
        }
        try
        {
            return JsonSerializer.Deserialize<List<Reminder>>(text) ?? [];
        }
        catch (JsonException e)
        {
            // A damaged schedule only costs reminders; start over rather than fail the start-up.
            Log.Error("ex: " + e.Message);
            return [];
        }
    }

    void Save(List<Reminder> list) => prefs.SetString(PrefKeys.Reminders, JsonSerializer.Serialize(list));
}
