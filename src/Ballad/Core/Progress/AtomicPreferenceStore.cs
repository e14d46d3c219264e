using System.Text.Json;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Core.Progress;

/// <summary>
/// A preference store whose writes can be grouped so that all of them land or none do, even when
/// the process is killed half-way: a reward and the mark that it was taken, a price and what it
/// bought. The group is first written as one journal entry (a single write, atomic in the store
/// beneath), then applied, then the entry is dropped; a journal left by a kill is applied again
/// when the store is next opened. Every grouped write sets an absolute value, so applying twice is
/// the same as applying once.
/// </summary>
public sealed class AtomicPreferenceStore : IPreferenceStore
{
    /// <summary>Key of the journal entry of a group being applied.</summary>
    public const string JournalKey = "pending_writes";

    enum Op
    {
        Int = 0,
        Float = 1,
        Text = 2,
        Delete = 3,
    }

    sealed record Write(string key, Op op, int i, float f, string? s);

    readonly IPreferenceStore inner;
    List<Write>? group;
    readonly Dictionary<string, Write> overlay = new(StringComparer.Ordinal);

    public AtomicPreferenceStore(IPreferenceStore inner)
    {
        this.inner = inner is AtomicPreferenceStore atomic ? atomic.inner : inner;
        Recover();
    }

    /// <summary>The store beneath, for callers that need its own features.</summary>
    public IPreferenceStore Inner => inner;

    /// <summary>Whether writes are being collected into a group right now.</summary>
    public bool InGroup => group is not null;

    /// <summary>
    /// Runs <paramref name="action"/> with its writes collected, then lands them together. A group
    /// inside a group joins the outer one. The writes made before an exception still land, so the
    /// store never disagrees with the values the callers already hold in memory.
    /// </summary>
    public void Atomically(Action action)
    {
        if (group is not null)
        {
            action();
            return;
        }
        group = [];
        try
        {
            action();
        }
        finally
        {
            var writes = group;
            group = null;
            overlay.Clear();
            Commit(writes);
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        overlay.TryGetValue(key, out var w) ? (w.op == Op.Int ? w.i : defaultValue) : inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) =>
        overlay.TryGetValue(key, out var w) ? (w.op == Op.Float ? w.f : defaultValue) : inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") =>
        overlay.TryGetValue(key, out var w) ? (w.op == Op.Text ? w.s! : defaultValue) : inner.GetString(key, defaultValue);

    public bool HasKey(string key) => overlay.TryGetValue(key, out var w) ? w.op != Op.Delete : inner.HasKey(key);

    public void SetInt(string key, int value) => Put(new Write(key, Op.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(new Write(key, Op.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(new Write(key, Op.Text, 0, 0f, value));
    }

    public void DeleteKey(string key) => Put(new Write(key, Op.Delete, 0, 0f, null));

    public void DeleteAll()
    {
        if (group is not null)
        {
            throw new InvalidOperationException("erasing the store cannot be part of a group of writes");
        }
        inner.DeleteAll();
    }

    public void Save() => inner.Save();

    /// <summary>Sets outside a group go straight to the inner store: there they land in one commit.</summary>
    public void SetTogether(Action writes)
    {
        if (group is null)
        {
            inner.SetTogether(writes);
        }
        else
        {
            writes();
        }
    }

    void Put(Write w)
    {
        ArgumentNullException.ThrowIfNull(w.key);
        if (group is null)
        {
            Apply(w);
            return;
        }
        group.Add(w);
        overlay[w.key] = w;
    }

    void Commit(List<Write> writes)
    {
        if (writes.Count == 0)
        {
            return;
        }
        if (writes.Count == 1)
        {
            Apply(writes[0]);
            return;
        }
        inner.SetString(JournalKey, JsonSerializer.Serialize(writes));
        foreach (var w in writes)
        {
            Apply(w);
        }
        inner.DeleteKey(JournalKey);
    }

    void Recover()
    {
        var text = inner.GetString(JournalKey, "");
        if (text.Length == 0)
        {
            return;
        }
        List<Write>? writes = null;
        try
        {
            writes = JsonSerializer.Deserialize<List<Write>>(text);
        }
        catch (JsonException e)
        {
            Log.Error("ex: unreadable pending writes dropped: " + e.Message);
        }
        if (writes is not null)
        {
            Log.Warning("applying " + writes.Count + " writes an interrupted run left pending");
            foreach (var w in writes.Where(w => w is not null && w.key is not null && w.key != JournalKey))
            {
                Apply(w);
            }
        }
        inner.DeleteKey(JournalKey);
    }

    void Apply(Write w)
    {
        switch (w.op)
        {
            case Op.Int:
                inner.SetInt(w.key, w.i);
                break;
            case Op.Float:
                inner.SetFloat(w.key, w.f);
                break;
            case Op.Text:
                inner.SetString(w.key, w.s ?? "");
                break;
            default:
                inner.DeleteKey(w.key);
                break;
        }
    }
}
