using Ballad.Engine;

namespace Ballad.Locale;

/// <summary>Reads a localization table file; a missing or unreadable one reads as empty, so every key shows as itself.</summary>
public static class LocalizationTable
{
    public static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("localization table not read: " + path + ": " + e.Message);
            return "";
        }
    }
}
