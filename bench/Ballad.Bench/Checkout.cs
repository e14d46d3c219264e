namespace Ballad.Bench;

/// <summary>The source checkout the benches read the packaged songs' sources from.</summary>
static class Checkout
{
    /// <summary>The folder holding Ballad.sln and content/songs, above the current folder or the built bench.</summary>
    public static string Root()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Ballad.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content", "songs")))
                {
                    return dir.FullName;
                }
            }
        }
        throw new DirectoryNotFoundException("no Ballad.sln with content/songs above the current folder or " + AppContext.BaseDirectory);
    }
}
