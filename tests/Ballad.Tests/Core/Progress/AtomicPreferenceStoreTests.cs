/*
 * Checks that a group of preference writes made through AtomicPreferenceStore.Atomically reaches
 * the backing store as a unit. An in-memory store plays the disk, and the atomic store sits on it
 * directly or through a wrapper that throws at a chosen write. A test then inspects the in-memory
 * state or opens a second atomic store on it, because construction is where a leftover journal is
 * finished or dropped. The interrupted group holds three changes, so a full run makes five writes:
 * the journal, the changes, and the journal's removal.
 */
using Ballad.Core.Progress;
using Ballad.Platform;

namespace Ballad.Tests.Core.Progress;

public class AtomicPreferenceStoreTests
{
    /// <summary>A store that dies (throws) at its n-th write, as a killed process stops writing.</summary>
    sealed class DyingStore(InMemoryPreferenceStore state, int dieAtWrite) : IPreferenceStore
    {
        int writes;

        /// <summary>
        /// Runs before the call is forwarded, so the write that dies does not reach state: with
        /// dieAtWrite 3, writes 1 and 2 are kept and the third is lost. DeleteAll and Save are not
        /// counted.
        /// </summary>
        void Count()
        {
            if (++writes == dieAtWrite)
            {
                throw new OperationCanceledException("killed");
            }
        }

        public int GetInt(string key, int defaultValue = 0) => state.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => state.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => state.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Count(); state.SetInt(key, value); }
        public void SetFloat(string key, float value) { Count(); state.SetFloat(key, value); }
        public void SetString(string key, string value) { Count(); state.SetString(key, value); }
        public bool HasKey(string key) => state.HasKey(key);
        public void DeleteKey(string key) { Count(); state.DeleteKey(key); }
        public void DeleteAll() => state.DeleteAll();
        public void Save() { }
    }

    // Dying at write 1 is before the journal lands (nothing happened); at 2..4 the journal is there
    // and the group is finished on reopening; at 5 only the journal's removal is missing; 6 is a group that finished.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void AGroupCutShortLandsWholeOrNotAtAllOnReopening(int dieAtWrite, bool landed)
    {
        var state = new InMemoryPreferenceStore();
        state.SetInt("diamonds", 100);
        state.SetString("gone", "x");
        var store = new AtomicPreferenceStore(new DyingStore(state, dieAtWrite));
        try
        {
            store.Atomically(() =>
            {
                // The new value depends on the old one. Dying at write 3 leaves 150 already in
                // state, and reopening must still give 150 and not 200, so finishing a group has
                // to set results and not repeat the addition.
                store.SetInt("diamonds", store.GetInt("diamonds") + 50);
                store.SetString("claimed", "yes");
                store.DeleteKey("gone");
            });
        }
        catch (OperationCanceledException)
        {
        }

        // Opened on state itself, not on the dying wrapper, so the writes that finish the group
        // are not cut short in turn.
        var reopened = new AtomicPreferenceStore(state);

        Assert.Equal(landed ? (150, "yes", false) : (100, "", true),
            (reopened.GetInt("diamonds"), reopened.GetString("claimed"), reopened.HasKey("gone")));
        Assert.False(state.HasKey(AtomicPreferenceStore.JournalKey));
    }

    [Fact]
    public void InsideAGroupReadsSeeItsOwnWritesAndNestedGroupsJoinTheOuter()
    {
        var state = new InMemoryPreferenceStore();
        var store = new AtomicPreferenceStore(state);
        store.Atomically(() =>
        {
            store.SetInt("a", 1);
            store.Atomically(() => store.SetInt("b", store.GetInt("a") + 1));
            Assert.Equal(2, store.GetInt("b"));
            // The nested group has ended by now, yet the backing store is still untouched: the end
            // of the outer group does the writing.
            Assert.False(state.HasKey("a"));
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
        });
        Assert.Equal((false, 2), (state.HasKey("a"), state.GetInt("b")));
    }

    [Fact]
    public void AnUnreadableJournalIsDroppedAndLogged()
    {
        var state = new InMemoryPreferenceStore();
        state.SetString(AtomicPreferenceStore.JournalKey, "{not json");
        state.SetInt("diamonds", 7);
        // Capturing has to begin before the store is built, since the journal is read during
        // construction.
        using var log = Ballad.Engine.Log.Capture();

        var store = new AtomicPreferenceStore(state);

        Assert.Equal(7, store.GetInt("diamonds"));
        Assert.False(state.HasKey(AtomicPreferenceStore.JournalKey));
        Assert.NotEmpty(log.Messages(Ballad.Engine.LogLevel.Error));
    }
}
