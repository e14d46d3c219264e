namespace Ballad.Core.Progress;

/// <summary>Where a finished play's score goes (the player account: best, total and the cloud).</summary>
public interface IScoreReport
{
    /// <summary>Called after every play with its score, before the result is saved.</summary>
    void ReportScore(int score, string songID);
}
