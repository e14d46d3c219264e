using System.Diagnostics;
using System.Globalization;

namespace Ballad.SongMaker;

/// <summary>How well a list of note times sits on the attacks an onset finder hears in the audio.</summary>
public sealed record OnsetAgreement(int Matched, int Total, double MedianOffsetMs)
{
    /// <summary>
    /// An empty note list gives 0 instead of a division by zero.
    /// </summary>
    public double Ratio => Total == 0 ? 0 : (double)Matched / Total;
}

/// <summary>Runs Debian's aubioonset on a file and matches note times against its onsets.</summary>
public static class OnsetCheck
{
    /// <summary>
    /// Applies to each side of a note, so an onset may be up to 30 ms early or late.
    /// </summary>
    public const double WindowSeconds = 0.030;

    /// <summary>Onset times in seconds, or null when aubioonset is not installed; a window and hop other than aubioonset's own (512, 256) when given.</summary>
    public static List<double>? Onsets(string audioFile, int window = 0, int hop = 0)
    {
        var start = new ProcessStartInfo("aubioonset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window > 0 && hop > 0)
        {
            start.ArgumentList.Add("-B");
            start.ArgumentList.Add(window.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add("-H");
            start.ArgumentList.Add(hop.ToString(CultureInfo.InvariantCulture));
        }
        start.ArgumentList.Add("-i");
        start.ArgumentList.Add(audioFile);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        if (process is null)
        {
            return null;
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            var text = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new IOException($"aubioonset failed on {audioFile}: {errors.Result}");
            }
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(s => double.Parse(s, CultureInfo.InvariantCulture))
                .Order()
                .ToList();
        }
    }

    /// <summary>Notes with an onset within the window; the median of (onset - note) over those.</summary>
    public static OnsetAgreement Agreement(IReadOnlyList<double> notes, IReadOnlyList<double> sortedOnsets, double window = WindowSeconds)
    {
        var offsets = new List<double>();
        foreach (var t in notes)
        {
            // MaxValue marks a note without a match; such notes count in Total but add no offset.
            var best = double.MaxValue;
            var i = LowerBound(sortedOnsets, t - window);
            for (; i < sortedOnsets.Count && sortedOnsets[i] <= t + window; i++)
            {
                // For a note at 1.000 with onsets at 0.975 and 1.010, the offsets are -0.025 and
                // +0.010, so the second wins. An equal distance keeps the earlier onset, and one
                // onset may serve several notes.
                var d = sortedOnsets[i] - t;
                if (Math.Abs(d) < Math.Abs(best))
                {
                    best = d;
                }
            }
            if (best != double.MaxValue)
            {
                offsets.Add(best);
            }
        }
        offsets.Sort();
        // With an even count this takes the upper of the two middle values, index 2 of 4. No
        // matches give NaN.
        var median = offsets.Count == 0 ? double.NaN : offsets[offsets.Count / 2] * 1000;
        return new OnsetAgreement(offsets.Count, notes.Count, median);
    }

    /// <summary>
    /// Index of the first element not below value, or Count if there is none. Elements before lo
    /// are below value, and those from hi on are not.
    /// </summary>
    static int LowerBound(IReadOnlyList<double> sorted, double value)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (sorted[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }
}
