using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.PrefsChild;
using Ballad.Services;
using Ballad.Tests.Platform;
using Xunit.Abstractions;

namespace Ballad.Tests.Services;

/// <summary>
/// A separate process takes video rewards through the ads manager and the wallet and is killed
/// with SIGKILL at a random moment. Reopened, the balance must be exactly 20 for each view the
/// store marks rewarded (no reward without its mark, no mark without its reward), and the last
/// view reported again pays nothing.
/// </summary>
public class AdRewardKillTests(ITestOutputHelper output) : IDisposable
{
    const int Views = 14;

    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task A_kill_between_a_video_reward_and_its_mark_never_credits_twice()
    {
        var (log, failures) = await ChildKill.Rounds(10, Views, 5, KillAndCheck);
        output.WriteLine(log);
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    string? KillAndCheck(ChildKill.Plan plan)
    {
        var path = dir.File($"ads{plan.Round}.db");
        var run = ChildKill.Run(ChildKill.PrefsChild("ads", path, Views.ToString(System.Globalization.CultureInfo.InvariantCulture)), plan);
        if (run.Error is not null)
        {
            return $"round {plan.Round}: {run.Error}";
        }
        int claimed, balance;
        using (var raw = new SqlitePreferenceStore(path))
        {
            // Opening the store applies a journal the kill left.
            using var reopened = AdRewardWriter.Open(raw).Kernel;
            if (raw.HasKey(AtomicPreferenceStore.JournalKey))
            {
                return $"round {plan.Round}: pending writes left after reopening";
            }
            claimed = raw.GetString(AdsManager.ClaimedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
            balance = raw.GetInt(PrefKeys.Diamonds, 0);
        }
        if (claimed < run.Acked + 1 || claimed > run.Acked + 2)
        {
            return $"round {plan.Round}: {claimed} views marked, {run.Acked + 1} reported";
        }
        if (balance != claimed * AdRewardWriter.Diamonds)
        {
            return $"round {plan.Round}: balance {balance} for {claimed} rewarded views";
        }
        // The network reports the last rewarded view again (a retry after the kill): nothing more.
        var replay = ChildKill.Run(ChildKill.PrefsChild("ads", path, "1", "replay", "view-" + (claimed - 1)), new ChildKill.Plan(plan.Round, int.MaxValue, 0));
        if (replay.Error is not null)
        {
            return $"round {plan.Round}: replay: {replay.Error}";
        }
        using var after = new SqlitePreferenceStore(path);
        var again = after.GetInt(PrefKeys.Diamonds, 0);
        return again == balance ? null : $"round {plan.Round}: the view reported again paid {again - balance}";
    }
}
