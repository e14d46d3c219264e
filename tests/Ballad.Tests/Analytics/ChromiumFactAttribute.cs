using System.Diagnostics;

namespace Ballad.Tests.Analytics;

/// <summary>
/// A test that needs headless Debian chromium; where it is not installed or cannot start, the
/// test is reported skipped with the reason, never passed.
/// </summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Problem.Value is { } reason)
        {
            Skip = reason;
        }
    }

    /// <summary>
    /// Opens <paramref name="url"/> in a headless window of that size and saves a screenshot once
    /// the page (and what its scripts start) settled within <paramref name="budgetMs"/>; the
    /// test fails when chromium hangs or leaves no picture.
    /// </summary>
    public static async Task Screenshot(string url, string shot, int width, int height, int budgetMs, string profile)
    {
        File.Delete(shot);
        var start = new ProcessStartInfo(Path!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in Switches.Concat(
        [
            "--user-data-dir=" + profile, $"--window-size={width},{height}", $"--virtual-time-budget={budgetMs}", "--screenshot=" + shot, url,
        ]))
        {
            start.ArgumentList.Add(a);
        }
        using var browser = Process.Start(start)!;
        var errors = browser.StandardError.ReadToEndAsync();
        _ = browser.StandardOutput.ReadToEndAsync();
        if (!browser.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            browser.Kill(entireProcessTree: true);
            Assert.Fail("chromium did not finish in 60 s");
        }
        Assert.True(File.Exists(shot), "no screenshot: " + await errors);
    }

    public static string? Path => new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>The standard switches for a headless run here (root has no sandbox; CI has no GPU).</summary>
    public static readonly string[] Switches = ["--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--hide-scrollbars"];

    static readonly Lazy<string?> Problem = new(() =>
    {
        if (Path is not { } chromium)
        {
            return "chromium is not installed (scripts/test-deps.sh installs it where it can)";
        }
        var profile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ballad-chromium-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in Switches.Append("--user-data-dir=" + profile).Append("--dump-dom").Append("about:blank"))
            {
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill(entireProcessTree: true);
                return "chromium did not start within 30 s";
            }
            return output.Result.Contains("<html", StringComparison.OrdinalIgnoreCase) ? null
                : "chromium cannot start here: " + errors.Result.Split('\n').FirstOrDefault(l => l.Trim().Length > 0);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "chromium cannot start here: " + e.Message;
        }
        finally
        {
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    });
}
