using Ballad.Core.Progress;
using Ballad.Game;
using Ballad.Locale;
using Ballad.UI;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>The placeholder home: the songs as rows, Play, and the settings with language, music and sound.</summary>
[Collection("Statics")]
public sealed class PlaceholderHomeTests : IDisposable
{
    readonly ShellWorld world = new(options: new StartOptions { LoadingScreen = false });

    public PlaceholderHomeTests()
    {
        world.kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        world.kernel.Frames(2);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_picked_row_is_the_song_that_play_starts()
    {
        var k = world.kernel;
        // Rows further down the list come into view with the wheel.
        var list = k.Control<ScrollView>("Songs");
        k.Wheel(list.Rect.Center, -10f);
        k.Press("Song:the_entertainer.mp3");
        k.Press("Play");
        world.Until(() => world.InGame, what: "the game scene");
        Assert.Equal("the_entertainer.mp3", CoreData.GetCurrentSong()?.path);
        Assert.Equal("the_entertainer.mp3", Ballad.Chart.NotesManager.instance!.song!.path);
    }

    [Fact]
    public void The_settings_switch_music_and_sound_and_the_language_changes_every_shown_text_at_once()
    {
        var k = world.kernel;
        k.Press("Settings");
        k.Seconds(PopupUI.MotionSeconds);
        k.Press("Sound");
        Assert.False(Configuration.instance!.SoundIsOn());
        Assert.True(Configuration.instance.MusicIsOn());
        k.Press("Music");
        Assert.False(Configuration.instance.MusicIsOn());

        k.Press("Language");
        k.Frames(2);
        Assert.NotNull(LanguageSelection.instance);
        k.Press("French");
        Assert.Equal("French", LocalizationManager.instance!.language);
        // The settings behind the popup and the home behind them both speak French now.
        var settings = ScreenManager.Of(world.kernel).FindScreen<SettingsPopup>()!;
        Assert.Equal("Réglages", settings.Get<Label>("Heading").Text);
        Assert.Equal("Musique", settings.Get<Toggle>("Music").Text);
        Assert.Equal("Jouer", ScreenManager.Of(world.kernel).FindScreen<PlaceholderHome>()!.Get<Button>("Play").Text);
        // The choice is stored for the next start.
        Assert.Equal("French", world.prefs.GetString(PrefKeys.LanguageId, ""));
    }
}
