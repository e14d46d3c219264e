/*
 * Finds the screenshot folder by walking up from the test binaries to the directory that holds the
 * solution file, and creates it on each read.
 */
namespace Ballad.Tests.Desktop;

/// <summary>Screenshots kept after the run (TestResults/screenshots at the repository root).</summary>
public static class Artifacts
{
    public static string ScreenshotFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Ballad.sln")))
                {
                    var folder = Path.Combine(dir.FullName, "TestResults", "screenshots");
                    Directory.CreateDirectory(folder);
                    return folder;
                }
            }
            // Without a solution file above, as when the binaries were copied elsewhere,
            // screenshots go beside them.
            var fallback = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(fallback);
            return fallback;
        }
    }
}
