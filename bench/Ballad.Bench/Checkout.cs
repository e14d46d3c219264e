namespace Ballad.Bench;

/// <summary>The source checkout the benches read the packaged songs' sources from.</summary>
static class Checkout
{
    /// <summary>The folder holding Ballad.sln and content/songs, from the current folder up.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ballad.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content", "songs")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("run from inside the checkout (no Ballad.sln with content/songs above the current folder)");
    }
}
