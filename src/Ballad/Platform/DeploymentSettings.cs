using System.Text.Json;

namespace Ballad.Platform;

/// <summary>
/// Deployment settings: "settings.json" in the data folder (a flat object of texts), overridden
/// by the environment variable BALLAD_ + the key in upper case. Built-in defaults stay with the
/// caller. Values may be secrets: never log them.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "settings.json";

    readonly Dictionary<string, string> fileValues;
    readonly Func<string, string?> environment;

    public DeploymentSettings(IReadOnlyDictionary<string, string>? fileValues = null, Func<string, string?>? environment = null, string? fileProblem = null)
    {
        this.fileValues = fileValues is null ? new(StringComparer.Ordinal) : new(fileValues, StringComparer.Ordinal);
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        FileProblem = fileProblem;
    }

    /// <summary>Why the settings file was there but not read (its kind of error, never its content); null otherwise.</summary>
    public string? FileProblem { get; }

    /// <summary>A settings file holds a few short texts; anything larger is not one.</summary>
    public const long MaxBytes = 256 * 1024;

    /// <summary>
    /// Reads the settings file of a data folder; a missing file gives no values, one that cannot
    /// be used (not a regular file, too large, not JSON) gives none and one warning naming it.
    /// </summary>
    public static DeploymentSettings Load(string dataFolder, Func<string, string?>? environment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(dataFolder, FileName);
        string? problem = null;
        try
        {
            // A pipe or a device of that name is refused before it is opened: reading it would block start-up.
            if (File.Exists(path) || Directory.Exists(path))
            {
                using var doc = JsonDocument.Parse(RegularFile.ReadAll(path, MaxBytes, "settings text"));
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e switch
            {
                InvalidDataException => e.Message,
                JsonException => $"{path} ignored: not valid JSON",
                InvalidOperationException => $"{path} ignored: not an object of texts",
                _ => $"{path} ignored: {e.GetType().Name}",
            };
            values.Clear();
            Engine.Log.Warning("settings file ignored, the built-in settings are used: " + problem);
        }
        return new DeploymentSettings(values, environment, problem);
    }

    public static string VariableName(string key) => "BALLAD_" + key.ToUpperInvariant();

    public string? Get(string key)
    {
        var env = environment(VariableName(key));
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        return fileValues.TryGetValue(key, out var v) ? v : null;
    }

    public string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    /// <summary>Where the value of a key comes from, to name in a message about it.</summary>
    public string SourceOf(string key) =>
        string.IsNullOrEmpty(environment(VariableName(key))) ? FileName : "the environment variable " + VariableName(key);
}
