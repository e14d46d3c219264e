using System.Text.Json;
using System.Text.Json.Nodes;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Social;

/// <summary>
/// The refresh token and the signed-in player's ids and name in the data folder
/// ("account.json"), readable by the player's own user only, written whole (a new file renamed
/// over the old), so a game started offline still knows who is signed in. A missing, damaged or
/// foreign file reads as signed out.
/// </summary>
public sealed class TokenFile(string dataFolder)
{
    public const string FileName = "account.json";
    const long MaxBytes = 64 * 1024;

    public string Path { get; } = System.IO.Path.Combine(dataFolder, FileName);

    /// <summary>The stored refresh token and the player it belongs to, or null.</summary>
    public (string RefreshToken, SignedInPlayer Player)? Read()
    {
        if (!File.Exists(Path))
        {
            return null;
        }
        try
        {
            var doc = JsonNode.Parse(RegularFile.ReadAll(Path, MaxBytes, "account file")) as JsonObject;
            string? Text(string name) => doc?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            return Text("refresh_token") is { Length: > 0 } token && Text("auId") is { Length: > 0 } auId && Text("fbId") is { Length: > 0 } fbId
                ? (token, new SignedInPlayer(auId, fbId, Text("name") ?? "", Text("photoUrl") ?? ""))
                : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("the stored sign-in is unreadable and is forgotten: " + e.GetType().Name);
            return null;
        }
    }

    public void Write(string refreshToken, SignedInPlayer player)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var temp = Path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, new JsonObject
            {
                ["refresh_token"] = refreshToken,
                ["auId"] = player.AuId,
                ["fbId"] = player.FbId,
                ["name"] = player.Name,
                ["photoUrl"] = player.PhotoUrl,
            });
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
        {
            // A file left by an older run may have been made with wider rights.
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.Move(temp, Path, overwrite: true);
    }

    public void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (IOException e)
        {
            Log.Warning("the stored sign-in could not be removed: " + e.Message);
        }
    }
}
