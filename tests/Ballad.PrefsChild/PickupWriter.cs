using Ballad.Core.Progress;
using Ballad.Platform;

namespace Ballad.PrefsChild;

/// <summary>
/// Plays runs that pick up <see cref="PerRun"/> diamonds each, in memory as a run does, and stores
/// them when the run stops (as at a pause or the result), reporting each run once stored. A test
/// kills this process at a random moment: the stored balance must be what the stored runs picked
/// up, the current run's pickups lost at most, nothing half written.
/// Usage: Ballad.PrefsChild pickups &lt;store file&gt; &lt;runs&gt;
/// </summary>
public static class PickupWriter
{
    public const int PerRun = 3;

    public static int Run(string path, int runs)
    {
        using var raw = new SqlitePreferenceStore(path);
        if (!raw.IsPersistent)
        {
            Console.Error.WriteLine("store not persistent");
            return 1;
        }
        var wallet = ClaimWriter.Open(raw, TimeProvider.System).Progress.Wallet;
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        output.WriteLine("ready");
        for (var i = 0; i < runs; i++)
        {
            for (var p = 0; p < PerRun; p++)
            {
                wallet.Collect(1, Income_Type.COLLECT_DIAMOND);
                Thread.SpinWait(20_000);
            }
            wallet.Save();
            output.WriteLine(i);
        }
        output.WriteLine("done");
        return 0;
    }
}
