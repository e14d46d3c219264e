/*
 * Checks which paths a catalog may use, given that paths and store keys share one namespace.
 * Colliding paths go through a whole headless GameRoot, to show that the song is dropped, the
 * refusal is logged and the wallet stays untouched. Harmless lookalikes go straight through
 * ItemContainer.JsonDecode and must come out in order.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.Tests.UI;

namespace Ballad.Tests.Content;

/// <summary>A song's unlock is stored under its path: a catalog path that is a store key is refused.</summary>
public sealed class SongPathKeyTests
{
    [Theory]
    [InlineData("diamonds")]
    [InlineData("current_song")]
    [InlineData("pending_writes")]
    [InlineData("bestscore_newode.mp3")]
    [InlineData("beststars_newTotal")]
    [InlineData("achie_3")]
    [InlineData("claimed_video:1")]
    [InlineData("rc_Diamond_Init")]
    [InlineData("difficulty_ode.mp3")]
    [InlineData("vode.mp3")]
    public void A_catalog_song_named_as_a_store_key_is_refused_and_buying_it_cannot_touch_that_key(string path)
    {
        var raw = new InMemoryPreferenceStore();
        raw.SetInt(PrefKeys.Diamonds, 99_673);
        var songs = $$"""{"songs":[{"path":"ode.mp3","type":"OPEN"},{"path":"{{path}}","type":"LOCK","diamonds":5}]}""";
        // The same catalog goes under both stored song lists, so the start meets the path
        // whichever one it reads.
        raw.SetString("rc_Songs_NoLevel", songs);
        raw.SetString("rc_Songs_TOLVA", songs);
        using var log = Ballad.Engine.Log.Capture();
        using var root = GameRoot.Start(HostServices.Headless(1, raw), new StartOptions { LoadingScreen = false });
        root.Kernel.Frames(1);

        Assert.Equal(["ode.mp3"], root.Catalog.songList.Keys);
        Assert.Contains(log.Messages(Ballad.Engine.LogLevel.Error), m => m.Contains("song path refused", StringComparison.Ordinal) && m.EndsWith(path, StringComparison.Ordinal));
        // The price is 5 and the balance 99,673, so the refusal cannot come from a lack of
        // diamonds.
        Assert.False(root.Progress.progress.TryBuySong(path));
        Assert.Equal(99_673, root.Wallet.Balance);
        Assert.Equal(99_673, raw.GetInt(PrefKeys.Diamonds));
    }

    /// <summary>
    /// The match is on whole keys and is case sensitive: "Diamonds" passes where "diamonds" does
    /// not, and a leading v alone does not condemn "vivaldi.mp3".
    /// </summary>
    [Theory]
    [InlineData("diamonds.mp3")]
    [InlineData("video.mp3")]
    [InlineData("vivaldi.mp3")]
    [InlineData("Diamonds")]
    public void Paths_that_only_look_alike_stay_in_the_catalog(string path)
    {
        var map = ItemContainer.JsonDecode($$"""{"songs":[{"path":"ode.mp3"},{"path":"{{path}}"}]}""");

        Assert.Equal(["ode.mp3", path], map.Keys);
    }
}
