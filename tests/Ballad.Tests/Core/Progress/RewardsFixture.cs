using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.Tests.Core.Progress;

/// <summary>
/// The reward pieces wired as the game wires them, over one in-memory store: the achievement
/// book is the progress store's achievements, and payouts go to the stored balance.
/// </summary>
public abstract class RewardsTestBase : IDisposable
{
    internal readonly InMemoryPreferenceStore raw = new();
    internal readonly AtomicPreferenceStore prefs;
    internal readonly FakeCatalog catalog = new();
    internal readonly RecordingAnalytics analytics = new();
    internal readonly AchievementBook book;
    internal readonly ProgressStore progress;
    internal readonly List<(int Change, Income_Type Type)> payments = [];
    internal readonly List<AchievementType> notices = [];

    protected RewardsTestBase()
    {
        RemoteCfg.ResetToDefaults();
        prefs = new AtomicPreferenceStore(raw);
        book = new AchievementBook(prefs, catalog, BallSkins.Count);
        book.NoticeRequested += a => notices.Add(a.type);
        progress = new ProgressStore(prefs, catalog, book, analytics);
        progress.Start();
        progress.Wallet.Changed += c =>
        {
            if (!c.Reset)
            {
                payments.Add((c.Change, c.Type));
            }
        };
    }

    internal Wallet Wallet => progress.Wallet;

    public void Dispose()
    {
        RemoteCfg.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
