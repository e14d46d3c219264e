/*
 * Starts the whole shell on preferences with the intro set to 0, adds a song file to the
 * catalogue, presses its row in the home list and checks that the run and the current song both
 * name that file.
 */
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>The song the player picks becomes the current one, whichever table it comes from.</summary>
public sealed class SongChoiceTests
{
    [Fact]
    public void An_imported_song_picked_from_the_list_becomes_the_current_song()
    {
        var prefs = new InMemoryPreferenceStore();
        // Past the first start.
        prefs.SetInt(PrefKeys.Intro, 0);
        using var world = new ShellWorld(prefs);
        world.Until(() => world.kernel.Scenes.ActiveSceneName == Util.HomeSceneName, what: "the home scene");
        world.kernel.Frames(2);
        // A press on a covered control throws, so a gift screen on top of the home is closed
        // before the list is used.
        if (ScreenManager.Of(world.kernel).Top is DailyGift)
        {
            world.kernel.Press("Close");
            world.kernel.Seconds(0.5f);
        }
        var file = world.folder.File("mine.mp3");
        File.WriteAllBytes(file, new byte[64]);
        Assert.True(world.root.Catalog.AddSongLocal(new Item(file, "Mine", 110f, 0f, 0, "OPEN", 0) { mp3LocalPath = file }));
        // The row is pressed by its name, so the list must take in the new song first.
        HomeManager.instance!.songList.ReloadSongs();
        world.kernel.Frames(2);

        world.kernel.Press("Row:" + file);
        world.Until(() => world.InGame, what: "the imported song's run");

        Assert.Equal(file, NotesManager.instance!.song!.path);
        Assert.Equal(file, CoreData.GetCurrentSong()?.path);
    }
}
