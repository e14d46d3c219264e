/*
 * Drives the home screen through HomeWorld: songs, purchases, gifts, achievements, imports,
 * settings and popups, by pressing named controls and stepping frames. A test seeds the catalog
 * and preferences in the constructor's callback, so the home opens on them, then presses controls
 * and compares labels, balance, stored values and the songs recorded in w.played. Frames and wall
 * time are separate: Seconds and Frames run the game, while w.clock moves only when a test sets
 * it. Reopen brings the home up again over the same stored state, which shows what was kept.
 */
using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI.Home;

/// <summary>The home screen driven as a player drives it: pressing its controls by name.</summary>
public class HomeFlowTests
{
    /// <summary>The home over open songs "s0.mp3".. named "Song 0"...</summary>
    static HomeWorld NumberedSongs(int count) => new(w =>
    {
        for (var i = 0; i < count; i++)
        {
            w.catalog.Add("s" + i + ".mp3", SONGTYPE.OPEN).name = "Song " + i;
        }
    });

    /// <summary>
    /// The order matters: "open.mp3" comes first and is the song the home shows as current. The
    /// others cover a second free song, one costing 80 diamonds and one hidden until 9 stars.
    /// </summary>
    static void Songs(HomeWorld w)
    {
        w.catalog.Add("open.mp3", SONGTYPE.OPEN).name = "Open Song";
        w.catalog.Add("second.mp3", SONGTYPE.OPEN).name = "Second Song";
        w.catalog.Add("paid.mp3", SONGTYPE.LOCK, diamonds: 80).name = "Paid Song";
        w.catalog.Add("hidden.mp3", SONGTYPE.HIDDEN, unlockStars: 9).name = "Star Song";
    }

    [Fact]
    public void PickingASongPlaysItAndThePlayButtonPlaysTheCurrentOne()
    {
        using var w = new HomeWorld(Songs);

        w.kernel.Press("Row:second.mp3");
        Assert.Equal(["second.mp3"], w.played.Select(s => s.path));

        // Picking the second song's row did not change the current one here, so Play starts the
        // song that the name label shows.
        w.kernel.Press("Play");
        Assert.Equal("open.mp3", w.played[^1].path);
        Assert.Equal("Open Song", w.kernel.Control<Label>("SongName").Text);
    }

    /// <summary>
    /// The price is 80: 100 leaves 20, exactly 80 is enough and leaves 0, and 79 is one short and
    /// stays untouched.
    /// </summary>
    [Theory]
    [InlineData(100, true, 20)]
    [InlineData(80, true, 0)]
    [InlineData(79, false, 79)]
    public void ALockedSongIsBoughtOnlyWithEnoughDiamondsAndATooSmallBalanceSaysSo(int balance, bool bought, int left)
    {
        using var w = new HomeWorld(w =>
        {
            Songs(w);
            w.prefs.SetInt("diamonds", balance);
        });
        Assert.Equal(balance.ToString(), w.kernel.Control<Label>("Diamonds").Text);
        Assert.Contains("80", w.kernel.Control<Button>("Row:paid.mp3").Get<Label>("Price").Text);

        w.kernel.Press("Row:paid.mp3");
        // The purchase, the start of the song and the balance label get a second and a half of
        // frames to settle before they are read.
        w.kernel.Seconds(1.5f);

        Assert.Equal(left, w.Balance);
        Assert.Equal(bought, w.catalog.SongList["paid.mp3"].enumType == SONGTYPE.OPEN);
        Assert.Equal(bought ? ["paid.mp3"] : [], w.played.Select(s => s.path));
        // The refusal names the price, not the shortfall, and has to be closed before the label
        // underneath is compared.
        if (!bought)
        {
            Assert.Equal(w.Text("NOT_ENOUGH_DIAMONDS").Replace("{0}", "80"), w.Message);
            w.kernel.Press("OK");
        }
        Assert.Equal(left.ToString(), w.kernel.Control<Label>("Diamonds").Text);
    }

    [Fact]
    public void AHiddenSongSaysWhyAndCannotBeTaken()
    {
        using var w = new HomeWorld(Songs);
        var row = w.kernel.Control<Button>("Row:hidden.mp3");

        Assert.Equal("Unlock with 9 stars", row.Get<Label>("Detail").Text);
        Assert.Contains(w.kernel.Control<Label>("Header:0/9").Text, "★ 0/9");
        // A click says what is missing (it used to do nothing), and takes nothing.
        w.kernel.ScrollTo("Row:hidden.mp3");
        w.kernel.Press("Row:hidden.mp3");
        Assert.Equal("Unlock with 9 stars\n" + w.Text("STARS_YOU_HAVE").Replace("{0}", "0"), w.Message);
        Assert.Empty(w.played);
        // The progress is asked with the catalog's type as its second argument, and the answer
        // must still be hidden after the click.
        Assert.Equal(SONGTYPE.HIDDEN, w.root.Progress.progress.GetSongType("hidden.mp3", w.catalog.SongList["hidden.mp3"].type));
    }

    [Fact]
    public void ClaimingAnAchievementRaisesTheBalanceOnceAndClearsTheBadge()
    {
        using var w = new HomeWorld(w =>
        {
            Songs(w);
            w.prefs.SetInt("diamonds", 10);
            // 55 retries are past the 50 that the achievement asks for, so it is reached but not
            // yet claimed.
            w.prefs.SetInt("retry", 55);
        });
        // The retry count was written straight to the preferences, so the statuses are worked out
        // again and the home is shown anew before the badge is read.
        w.book.UpdateAllStatuses(forceChange: true);
        w.Home.ShowHome();
        Assert.Equal("1", w.kernel.Control<Label>("AchievementBadge").Text);
        // The reward is taken from the book, so a change to the amount does not break the test.
        var reward = w.book.GetByType(AchievementType.RETRY_50)!.diamonds;

        w.kernel.Press("Tab_Achievements");
        w.kernel.Press("Claim:RETRY_50");
        w.kernel.Seconds(1f);

        Assert.Equal(10 + reward, w.Balance);
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("Claim:RETRY_50"));
        Assert.NotNull(w.kernel.Control("Achievement:RETRY_50").Find<Label>("Claimed"));
        Assert.False(w.Home.Root.Get<Label>("AchievementBadge").VisibleInHierarchy);
        // After reopening, the claim button must still be gone and the reward counted once, which
        // shows that the claim was stored and not just drawn.
        w.Reopen();
        w.kernel.Press("Tab_Achievements");
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("Claim:RETRY_50"));
        Assert.Equal(10 + reward, w.Balance);
        Assert.Equal((10 + reward).ToString(), w.kernel.Control<Label>("Diamonds").Text);
    }

    [Fact]
    public void TheDailyGiftOnThreeDaysInARowAndAfterAMissedDay()
    {
        using var w = new HomeWorld(w =>
        {
            // With neither a gift number nor a date stored, this is a player who has yet to claim
            // one, and the gift opens by itself.
            w.prefs.DeleteKey("dailygift_number");
            w.prefs.DeleteKey("dailygift_date");
        });
        // The first visit opens the gift by itself; later days the player opens it from its button.
        Assert.IsType<DailyGift>(ScreenManager.Of(w.kernel).Top);
        w.kernel.Press("Close");
        var got = new List<int>();
        foreach (var day in new[] { 11, 12, 13 })
        {
            // Nine in the morning at UTC+2 is 07:00 UTC, so the three visits lie exactly a day
            // apart.
            w.clock.UtcNow = new DateTimeOffset(2026, 5, day, 9, 0, 0, TimeSpan.FromHours(2)).ToUniversalTime();
            var before = w.Balance;
            w.Reopen();
            w.kernel.Press("DailyGiftButton");
            w.kernel.Press("ClaimButton");
            Assert.NotNull(w.kernel.Control("CountDown"));
            // Each day's gain is taken as a difference, since the balance carries over from day to
            // day.
            got.Add(w.Balance - before);
            w.kernel.Press("Close");
        }
        // The third day adds no diamonds: its gift is ball 1, which is opened and selected at
        // once.
        Assert.Equal([20, 40, 0], got);
        Assert.True(w.progress.IsOpenBall(1));
        Assert.Equal(1, w.progress.GetSelectedBall());

        // From the 13th to the 15th one day is missed, so the row starts over and pays the first
        // day's 20, not a fourth day's gift.
        w.clock.UtcNow = new DateTimeOffset(2026, 5, 15, 9, 0, 0, TimeSpan.FromHours(2)).ToUniversalTime();
        var balance = w.Balance;
        w.Reopen();
        w.kernel.Press("DailyGiftButton");
        w.kernel.Press("ClaimButton");
        Assert.Equal(balance + 20, w.Balance);
        w.kernel.Press("Close");
        // Claimed today: opening it again offers nothing.
        w.kernel.Press("DailyGiftButton");
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("ClaimButton"));
        Assert.Equal(balance + 20, w.Balance);
    }

    /// <summary>
    /// The two cases lie a minute either side of the 30-minute wait: after 29 minutes the balance
    /// stays at 20, after 31 a second 20 makes it 40.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(31, true)]
    public void TheHourlyGiftPaysAgainOnlyAfterHalfAnHour(int minutes, bool paid)
    {
        using var w = new HomeWorld();
        w.kernel.Press("HourlyGift");
        w.kernel.Seconds(1f);
        Assert.Equal(20, w.Balance);
        // A second of frames has passed and the countdown still reads its full time, because it
        // follows w.clock, which has not moved.
        Assert.Equal("30 : 00", w.kernel.Control<Button>("HourlyGift").Text);

        w.clock.UtcNow += TimeSpan.FromMinutes(minutes);
        // The button gets one frame to see the new time before it is pressed.
        w.kernel.Frames(1);
        w.kernel.Press("HourlyGift");
        w.kernel.Seconds(1f);

        Assert.Equal(paid ? 40 : 20, w.Balance);
    }

    [Fact]
    public void AReadyHourlyGiftShakesAndRestsWhileItCountsDown()
    {
        using var w = new HomeWorld();
        var gift = w.kernel.Control<Button>("HourlyGift");
        var moved = false;
        // The shake may come after a pause, so up to 180 frames are watched and the loop stops at
        // the first movement.
        for (var i = 0; i < 180 && !moved; i++)
        {
            w.kernel.Frames(1);
            moved = gift.Offset != System.Numerics.Vector2.Zero;
        }
        Assert.True(moved, "a ready gift shakes");

        w.kernel.Press("HourlyGift");
        // The clock stands still, so the gift stays in its countdown, and each of the 180 frames
        // must find it at rest.
        for (var i = 0; i < 180; i++)
        {
            w.kernel.Frames(1);
            Assert.Equal(System.Numerics.Vector2.Zero, gift.Offset);
        }
    }

    [Fact]
    public void BuyingAndSelectingABall()
    {
        using var w = new HomeWorld(w =>
        {
            Songs(w);
            // 250 pays for one ball at 200 and leaves 50, too little for a second.
            w.prefs.SetInt("diamonds", 250);
        });
        w.kernel.Press("Tab_Balls");

        // Ball 6 is selected without payment: the 50 left after ball 3 is 250 less a single price
        // of 200.
        w.kernel.Press("Ball:6");
        Assert.Equal(6, w.progress.GetSelectedBall());
        Assert.True(w.kernel.Control("Ball:6").Find<Label>("Select")!.Visible);

        w.kernel.Press("Ball:3");
        Assert.Equal((50, 3), (w.Balance, w.progress.GetSelectedBall()));
        // Only one song start is recorded over the two presses, and it is the current song.
        Assert.Equal(["open.mp3"], w.played.Select(s => s.path));

        w.kernel.Press("Ball:4");
        Assert.Equal("Not enough diamonds: this needs 200.", w.Message);
        w.kernel.Press("OK");
        // The refused purchase must change none of the three: balance, lock and selection.
        Assert.Equal((50, false, 3), (w.Balance, w.progress.IsOpenBall(4), w.progress.GetSelectedBall()));
    }

    [Fact]
    public void AThemeNeedsAVideoAndWithoutAnAdNetworkThePlayerIsTold()
    {
        using var w = new HomeWorld();
        w.kernel.Press("Tab_Balls");

        // The press has no video to show, so the theme stays locked and a message gives the
        // reason.
        w.kernel.Press("Theme:2");

        Assert.Equal(w.Text("REWARD_VIDEO_UNAVAILABLE"), w.Message);
        Assert.False(w.progress.IsOpenTheme(2));
    }

    /// <summary>Picks a file of the "Music" folder in the import's selector and says yes, then a second of frames.</summary>
    static void ImportFromMusic(HomeWorld w, string file)
    {
        // The selector opens on the test's folder, where "Music" is an entry, so the folder must
        // exist before this is called.
        w.kernel.Press("ImportButton");
        w.kernel.Press("Entry:Music");
        w.kernel.Press("Entry:" + file);
        w.kernel.Press("Yes");
        w.kernel.Seconds(1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ImportingAnMp3PlaysItAndRemovingItTakesItsResultsAway(bool certain)
    {
        using var w = new HomeWorld(Songs);
        // Only the certainty changes; the 128 bpm and the first beat at 0.25 s, expected on the
        // song below, come from the world's own tempo.
        w.tempo = w.tempo with { Certain = certain };
        var music = Directory.CreateDirectory(w.folder.File("Music")).FullName;
        // The contents do not matter here, because the tempo comes from w.tempo and not from the
        // file.
        File.WriteAllText(Path.Combine(music, "My_New-Song.mp3"), "not really audio");
        Directory.CreateDirectory(w.folder.File("Music/Albums"));

        ImportFromMusic(w, "My_New-Song.mp3");

        var path = Path.Combine(music, "My_New-Song.mp3");
        Assert.Equal(path, w.played.Single().path);
        var song = w.catalog.LocalSongList[path];
        // The title has lost its extension, underscore and dash, and the song is marked uncertain
        // exactly when the tempo was not certain.
        Assert.Equal(("My New Song", 128f, 0.25f, !certain), (song.name, song.bmp, song.startTime, song.tempoUncertain));
        Assert.Equal(path, CoreData.GetCurrentSong()!.path);

        // A best score is stored under the song's path, so that removing the song has a result to
        // take away.
        w.prefs.SetInt("bestscore_new" + path, 900);
        w.Reopen();
        w.kernel.Press("Details:" + path);
        w.kernel.Press("RemoveSong");

        Assert.Empty(w.catalog.LocalSongList);
        Assert.False(w.raw.HasKey("bestscore_new" + path));
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("Row:" + path));
    }

    [Theory]
    // How the analysis on its worker ends: with the song's tempo, or failing (the song then plays
    // on its beat grid at the default tempo, marked uncertain).
    [InlineData(true, 90f, false)]
    [InlineData(false, 120f, true)]
    public void AnImportGoesOnFramingWhileItsAnalysisRunsAndTakesTheSongWhenItEnds(bool analysed, float bpm, bool uncertain)
    {
        using var w = new HomeWorld(Songs);
        // The test decides when the analysis ends by completing this source. Continuations run
        // asynchronously, so the import's follow-up does not run inside the SetResult or
        // SetException call.
        w.analysis = new TaskCompletionSource<ImportedSong>(TaskCreationOptions.RunContinuationsAsynchronously);
        var music = Directory.CreateDirectory(w.folder.File("Music")).FullName;
        var path = Path.Combine(music, "Slow Song.mp3");
        File.WriteAllText(path, "not really audio");

        ImportFromMusic(w, "Slow Song.mp3");

        // A second of frames while the worker hears the song: the selector says so, nothing is taken yet.
        Assert.Equal(w.Text("IMPORTING"), w.kernel.Control<Label>("Text").Text);
        // The analysis has been asked for this one path, while the catalog and the played list
        // stay empty until it ends.
        Assert.Equal([path], w.imported);
        Assert.Empty(w.catalog.LocalSongList);
        Assert.Empty(w.played);

        if (analysed)
        {
            w.analysis.SetResult(new ImportedSong(new SongTempo(bpm, 0.5f, true), false));
        }
        else
        {
            w.analysis.SetException(new InvalidOperationException("the decoder gave up"));
        }
        // The result is taken up while frames run, so completing the source is not enough by
        // itself.
        w.kernel.Seconds(1f);

        Assert.Equal(path, w.played.Single().path);
        var song = w.catalog.LocalSongList[path];
        // With the decoder's failure the song is still added and played, at 120 bpm and marked
        // uncertain.
        Assert.Equal((bpm, uncertain), (song.bmp, song.tempoUncertain));
    }

    [Fact]
    public void ASongOverHalfAnHourIsRefusedWithItsLimitBeforeAnythingIsAnalysedAddedOrUsedUp()
    {
        using var w = new HomeWorld(Songs);
        // This is the world's own list and not a copy: it is empty after the refusal and holds one
        // path after the second import.
        var analysed = w.imported;
        var music = Directory.CreateDirectory(w.folder.File("Music")).FullName;
        // 31 minutes are 1860 s, over the limit of 1800; the other file lasts 1800.5 s and must
        // pass.
        File.WriteAllBytes(Path.Combine(music, "Long Mix.mp3"), Ballad.Tests.Audio.SongFileTests.Mp3Lasting(31 * 60));
        // Half an hour and the encoder's padding: within the limit.
        File.WriteAllBytes(Path.Combine(music, "Short.mp3"), Ballad.Tests.Audio.SongFileTests.Mp3Lasting(30 * 60 + 0.5));
        // Read before the attempt, so the refusal can be shown to leave the free import as it was.
        var freeBefore = w.settings.FreeAddSongIsOn();

        ImportFromMusic(w, "Long Mix.mp3");

        Assert.Equal(w.Text("SONG_TOO_LONG").Replace("{0}", "30", StringComparison.Ordinal), w.kernel.Control<Label>("Text").Text);
        Assert.Contains("30 minutes", w.kernel.Control<Label>("Text").Text);
        // The refusal takes the place of the question: with no Yes left, the only way on is No.
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("Yes"));
        Assert.NotNull(ScreenManager.Of(w.kernel).FindControl("No"));
        Assert.Empty(analysed);
        Assert.Empty(w.catalog.LocalSongList);
        Assert.Empty(w.played);
        Assert.Equal(freeBefore, w.settings.FreeAddSongIsOn());

        // The question closes; a song within the limit is taken.
        w.kernel.Press("No");
        w.kernel.Press("Entry:Short.mp3");
        w.kernel.Press("Yes");
        w.kernel.Seconds(1f);
        Assert.Single(analysed);
        Assert.True(w.catalog.LocalSongList.ContainsKey(Path.Combine(music, "Short.mp3")));
    }

    [Fact]
    public void TypingInTheFileSelectorFiltersTheFolderAndTheBackKeyClosesIt()
    {
        using var w = new HomeWorld(Songs);
        var music = Directory.CreateDirectory(w.folder.File("Music")).FullName;
        foreach (var name in new[] { "Alpha.mp3", "Beta Blues.mp3", "beta_two.mp3", "Gamma.mp3" })
        {
            File.WriteAllText(Path.Combine(music, name), "not really audio");
        }
        Directory.CreateDirectory(Path.Combine(music, "Betamax"));

        w.kernel.Press("ImportButton");
        w.kernel.Press("Entry:Music");
        // The filter takes the typing at once, without a click on it first.
        w.kernel.Input.TypeText("BET");
        w.kernel.Frames(1);
        // The entries are the selector's buttons whose names start with "Entry:", in the order in
        // which they stand in the control tree.
        var shown = ScreenManager.Of(w.kernel).Top!.Root.Descendants().OfType<Button>().Select(b => b.Name).Where(n => n.StartsWith("Entry:", StringComparison.Ordinal)).ToList();
        // Upper-case "BET" finds all three spellings, and the folder stays ahead of the files.
        Assert.Equal(["Entry:Betamax", "Entry:Beta Blues.mp3", "Entry:beta_two.mp3"], shown);

        // Deep in a folder, the back key closes the selector instead of climbing to the disk's top.
        w.kernel.Press("Entry:Betamax");
        w.kernel.Back();
        // The pattern passes both when the popup no longer exists and when it exists but is not
        // shown.
        Assert.False(w.Home.FindPopup<FileSelector>() is { IsShown: true });
    }

    [Fact]
    public void AnUncertainTempoIsSaidInTheDetailsAndTappingAlongSetsTempoAndFirstBeat()
    {
        using var w = new HomeWorld(Songs);
        // The analysis is given a wrong guess, 115.9 bpm from 0.17 s, so the values expected below
        // can come only from the taps.
        w.tempo = new SongTempo(115.9f, 0.17f, false);
        var music = Directory.CreateDirectory(w.folder.File("Music")).FullName;
        var path = Path.Combine(music, "Strings.mp3");
        File.WriteAllText(path, "not really audio");
        ImportFromMusic(w, "Strings.mp3");
        w.Reopen();

        w.kernel.Press("Details:" + path);
        Assert.Contains(w.Text("TEMPO_UNCERTAIN"), w.kernel.Control<Label>("Tempo").Text);
        // There is nothing to keep until enough taps have given a tempo.
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("KeepTempo"));
        // The song is not heard yet: the first tap starts it; then the taps follow its clock at 76 bpm from 0.5 s.
        w.kernel.Press("TapTempo");
        Assert.Equal(path, CoreData.GetCurrentSong()!.path);
        // One beat at 76 bpm lasts about 0.789 s.
        var beat = 60.0 / 76;
        foreach (var k in new[] { 3, 4, 5, 7, 8, 9 })  // a beat skipped counts as two
        {
            // Each tap is placed up to 6 ms off its beat, early on odd beats and late on even
            // ones: beat 3 is at 0.5 + 2.368 - 0.006 = 2.862 s.
            w.heard[path] = 0.5 + k * beat + (k % 2 == 0 ? 0.006 : -0.006);
            w.kernel.Press("TapTempo");
        }
        Assert.True(w.kernel.Control<Button>("KeepTempo").Visible);
        w.kernel.Press("KeepTempo");

        var song = w.catalog.LocalSongList[path];
        // The tempo may be 0.3 bpm off and the first beat 10 ms. The first tap used is on beat 3,
        // so 0.5 s is reached by counting back.
        Assert.Equal(76f, song.bmp, 0.3f);
        Assert.Equal(0.5f, song.startTime, 0.01f);
        Assert.False(song.tempoUncertain);
        // The change goes to the local songs once, with the very object the catalog holds.
        Assert.Same(song, Assert.Single(((FakeLocalSongs)w.root.HomeServices!.LocalSongs).Updated));
        Assert.DoesNotContain(w.Text("TEMPO_UNCERTAIN"), w.kernel.Control<Label>("Tempo").Text);
    }

    [Fact]
    public void AnMp3DroppedOnTheWindowIsOfferedForImport()
    {
        using var w = new HomeWorld(Songs);
        var file = w.folder.File("dropped.mp3");
        File.WriteAllText(file, "x");

        // The first of the two dropped paths is no MP3 and must be passed over, so that the
        // question is about the second.
        w.kernel.Input.DropFiles([w.folder.File("notes.txt"), file]);
        w.kernel.Frames(2);
        w.kernel.Press("Yes");
        w.kernel.Seconds(1f);

        Assert.Equal(file, w.played.Single().path);
    }

    [Fact]
    public void AnImportedSongWhoseFileIsGoneSaysSoInsteadOfPlaying()
    {
        // The song is put straight into the local list with a path that does not exist, as if its
        // file had gone after the import.
        using var w = new HomeWorld(w => w.catalog.LocalSongList.Add("/gone/x.mp3", new Item("/gone/x.mp3", "x", 120, 0, 0, "OPEN", 0)));

        w.kernel.Press("Row:/gone/x.mp3");

        Assert.Empty(w.played);
        Assert.Equal(w.Text("MISSING_SONG_FILE") + "\n/gone/x.mp3", w.Message);
    }

    [Fact]
    public void TheSearchFieldFiltersByTypingAndTheListKeepsItsScrollWhenComingBack()
    {
        using var w = NumberedSongs(30);
        var list = w.kernel.Control<ScrollView>("SongList");
        // A negative wheel step moves down the list, so the scroll position must rise above 0.
        w.kernel.Wheel(list.Rect.Center, -5f);
        var scrolled = list.ScrollY;
        Assert.True(scrolled > 0f);

        w.Reopen();
        Assert.Equal(scrolled, w.kernel.Control<ScrollView>("SongList").ScrollY);

        w.kernel.Press("Search");
        w.kernel.Input.TypeText("song 2");
        w.kernel.Frames(2);
        // Rows also include headers; the ids of the songs here start with "s", which leaves the
        // headers out.
        var rows = w.Home.songList.Rows.Select(r => r.Id).Where(k => k.StartsWith('s')).ToList();
        // The typing is matched against names, ignoring case: "song 2" is found in Song 2 and Song
        // 20 to 29, eleven rows, but not in Song 12.
        Assert.Equal(["s2.mp3", "s20.mp3", "s21.mp3", "s22.mp3", "s23.mp3", "s24.mp3", "s25.mp3", "s26.mp3", "s27.mp3", "s28.mp3", "s29.mp3"], rows);
        // Six characters are the whole of "song 2", so the field is empty and all 30 songs return.
        w.kernel.Input.Erase(6);
        w.kernel.Frames(2);
        Assert.Equal(30, w.Home.songList.Rows.Count(r => r.Id.StartsWith('s')));
    }

    [Fact]
    public void ALongListMakesOnlyTheRowsNearItsWindowAndASearchKeepsTheFocusedRowAndItsPreview()
    {
        using var w = NumberedSongs(600);
        var list = w.kernel.Control<ScrollView>("SongList");
        // Counts row controls that exist in the list, not songs: of the 600 only a handful around
        // the visible part may be made at a time.
        int RowsMade() => list.Content.Descendants().Count(c => c.Name.StartsWith("Row:", StringComparison.Ordinal));
        Assert.InRange(RowsMade(), 5, 12);
        Assert.NotNull(w.kernel.Control("Row:s0.mp3"));
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("Row:s100.mp3"));

        // Far down by the wheel: the rows there are made, the first ones let go.
        w.kernel.ScrollTo("Row:s400.mp3");
        w.kernel.Press("Row:s400.mp3");
        Assert.Equal(["s400.mp3"], w.played.Select(s => s.path));
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("Row:s0.mp3"));
        Assert.InRange(RowsMade(), 5, 12);

        var screens = ScreenManager.Of(w.kernel);
        w.kernel.Press("Search");
        w.kernel.Input.TypeText("song 2");
        w.kernel.Frames(2);
        // The limit of 80 presses keeps a lost focus from looping on; the assertion after it then
        // fails.
        for (var i = 0; i < 80 && screens.Focused?.Name != "Row:s25.mp3"; i++)
        {
            w.kernel.Key(NavKey.Down);
        }
        Assert.Equal("Row:s25.mp3", screens.Focused?.Name);
        w.kernel.Press("Preview:s25.mp3");
        Assert.Equal("■", w.kernel.Control<Button>("Preview:s25.mp3").Text);

        // A key more narrows the list to s25 and s250-s259: the row is made anew and keeps focus and preview.
        w.kernel.Input.TypeText("5");
        w.kernel.Frames(2);
        Assert.Equal(["s25.mp3", "s250.mp3", "s251.mp3"], w.Home.songList.Rows.Where(r => r.Kind == SongRowKind.Song).Take(3).Select(r => r.Id));
        // The focus must point at the control made for the new list, not at the one let go.
        Assert.Same(w.kernel.Control("Row:s25.mp3"), screens.Focused);
        Assert.True(screens.Focused!.Focused);
        Assert.Equal("■", w.kernel.Control<Button>("Preview:s25.mp3").Text);
        // Every song again: the focused row is far below the top, still made, and plays on Enter.
        w.kernel.Input.Erase(7);
        w.kernel.Frames(2);
        // Rows counts the list's data, so all 600 are there although only a few have controls.
        Assert.Equal(600, w.Home.songList.Rows.Count(r => r.Kind == SongRowKind.Song));
        Assert.Same(screens.FindControl("Row:s25.mp3"), screens.Focused);
        w.kernel.Key(NavKey.Submit);
        // Previewing s25 was not recorded as a play; only the click on s400 and this Enter are.
        Assert.Equal(["s400.mp3", "s25.mp3"], w.played.Select(s => s.path));
    }

    [Fact]
    public void EscapeOnTheHomePageAsksBeforeQuitting()
    {
        using var w = new HomeWorld();
        w.kernel.Press("Tab_Settings");
        // From the settings the back key returns to the main page without asking; only the next
        // one brings up the question.
        w.kernel.Back();
        Assert.True(w.kernel.Control("MainPage").Visible);

        w.kernel.Back();
        w.kernel.Press("StayButton");
        // Staying closes the question, so the back key can raise it again.
        Assert.False(w.quit);
        w.kernel.Back();
        w.kernel.Press("ConfirmQuit");
        Assert.True(w.quit);
    }

    [Fact]
    public void TheCreditsVersionStripOpensTheDeveloperPanelWhichSetsTheTuningFields()
    {
        using var w = new HomeWorld();
        w.kernel.Press("Tab_Settings");
        w.kernel.ScrollTo("Credits");
        w.kernel.Press("Credits");
        // From 0 up to and including DeveloperTaps + 1 makes two presses more than DeveloperTaps.
        for (var i = 0; i <= Credit.DeveloperTaps + 1; i++)
        {
            w.kernel.Press("VersionStrip");
        }
        Assert.Equal(1, w.raw.GetInt("IsAdmin"));
        w.Top<DevInfo>();

        w.kernel.Press("FixLatency");
        // Ten erasures clear the value already in the field, since typing adds to what is there.
        w.kernel.Input.Erase(10);
        w.kernel.Input.TypeText("0.05");
        w.kernel.Frames(1);
        w.kernel.Press("Midi_Speed");
        w.kernel.Input.Erase(10);
        w.kernel.Input.TypeText("fast");
        w.kernel.Frames(1);

        Assert.Equal(0.05f, RemoteCfg.FixLatency);
        // "fast" is not a number, so the speed keeps its 1 while the latency typed before it was
        // taken.
        Assert.Equal(1f, RemoteCfg.Midi_Speed);
    }

    [Fact]
    public void RatingWithFiveStarsOpensTheGamesPageAndAskingNeverAgain()
    {
        // The setup callback turns on the newer rating window, which has the stars pressed below,
        // before the home opens.
        using var w = new HomeWorld(w => RemoteCfg.Enable_RateNewUI = true);
        w.kernel.Press("Tab_Settings");
        w.kernel.ScrollTo("Rate");
        w.kernel.Press("Rate");
        w.kernel.Press("Star5");
        w.kernel.Press("RateButton");

        Assert.Equal(["https://ballad.example/rate"], w.urls.Opened);
        // Both counters go to 99 at once instead of counting up, and the page opens a single time.
        Assert.Equal((99, 99), (w.raw.GetInt("RateShowCount"), w.raw.GetInt("RateLater")));
    }

    [Fact]
    public void SettingsSwitchesStoreMusicSoundAndTheMusicBackEnd()
    {
        using var w = new HomeWorld();
        w.kernel.Press("Tab_Settings");
        Assert.Equal("Music: ON", w.kernel.Control<Toggle>("Music").Text);

        w.kernel.Press("Music");
        w.kernel.Press("Sound");
        w.kernel.Press("NativePlayer");

        // The fallback of 1 is the opposite of what is expected, so a key that was not written
        // would fail here.
        Assert.Equal((0, 0, 0), (w.raw.GetInt("music", 1), w.raw.GetInt("sound", 1), w.raw.GetInt("IsSuperpowered", 1)));
        Assert.Equal(("Music: OFF", false), (w.kernel.Control<Toggle>("Music").Text, Configuration.instance!.isSuperpowered));
        w.kernel.Press("Music");
        // Switching on again is read with a fallback of 0, for the same reason.
        Assert.Equal(1, w.raw.GetInt("music", 0));
    }

    [Fact]
    public void AReachedAchievementsNoticePaysOnceFromItsClaimButton()
    {
        using var w = new HomeWorld(w =>
        {
            Songs(w);
            w.prefs.SetInt("diamonds", 5);
        });
        // The statuses are settled before the revive count is stored, so that reaching 20 is news
        // when the types are checked.
        w.book.UpdateAllStatuses(forceChange: true);
        w.prefs.SetInt("revive", 20);

        // Two achievements are checked but 20 revives reach only the first, so the notice is for
        // REVIVE_20.
        w.book.CheckTypes(AchievementType.REVIVE_20, AchievementType.REVIVE_50);
        w.kernel.Frames(1);
        Assert.Equal(w.Text("REVIVE_20"), w.Top<AchievementPopUp>().Title.Text);
        w.kernel.Press("ClaimNotice");
        w.kernel.Seconds(1f);

        var reward = w.book.GetByType(AchievementType.REVIVE_20)!.diamonds;
        Assert.Equal(5 + reward, w.Balance);
        // The claim closes the notice, and the achievements page below must show the same reward
        // as claimed.
        Assert.IsNotType<AchievementPopUp>(ScreenManager.Of(w.kernel).Top);
        w.kernel.Press("Tab_Achievements");
        Assert.NotNull(w.kernel.Control("Achievement:REVIVE_20").Find<Label>("Claimed"));
    }

    [Fact]
    public void FreeDiamondsNeedAVideoAndDeveloperModeGrantsItAtOnce()
    {
        using var w = new HomeWorld();
        w.kernel.Press("FreeVideoButton");
        w.kernel.Press("FreeVideoItem");
        Assert.Equal(w.Text("REWARD_VIDEO_UNAVAILABLE"), w.Message);
        Assert.Equal(0, w.Balance);
        w.kernel.Press("OK");

        // The same item that was refused for want of a video pays out once developer mode is on,
        // with the first video's amount.
        w.debug = true;
        w.kernel.Press("FreeVideoItem");
        w.kernel.Seconds(1f);
        Assert.Equal(RemoteCfg.Diamond_Video_1st, w.Balance);
    }

    [Fact]
    public void TheHeaderDiskMovesToTheNextPictureEveryTenSeconds()
    {
        using var w = new HomeWorld();
        var first = w.Home.diskIcons.selected;

        w.kernel.Seconds(9f);
        Assert.Equal(first, w.Home.diskIcons.selected);
        // Nine seconds are short of the change and two more make eleven, past the first change but
        // well before the second at twenty.
        w.kernel.Seconds(2f);
        // The remainder brings the last picture back round to the first.
        Assert.Equal((first + 1) % DiskIcons.diskIcons.Length, w.Home.diskIcons.selected);
    }

    [Fact]
    public void ChoosingALanguageRedrawsTheHomeInItAndKeepsThePage()
    {
        using var w = new HomeWorld(Songs);
        w.kernel.Press("Tab_Settings");
        w.kernel.ScrollTo("Language");
        w.kernel.Press("Language");
        w.kernel.Press("French");
        // The back key closes the language choice; the settings page must still be the one behind
        // it.
        w.kernel.Back();

        Assert.Equal("Chansons", w.kernel.Control<Button>("Tab_Home").Text);
        Assert.True(w.kernel.Control("SettingsPage").Visible);
        Assert.Equal("French", w.raw.GetString("language_id"));
        w.kernel.Press("Tab_Home");
        // A song is started after the change to show that the redrawn controls still act.
        w.kernel.Press("Row:open.mp3");
        Assert.Equal(["open.mp3"], w.played.Select(s => s.path));
    }

    [Fact]
    public void TheSongListScrollsByDraggingAndTheKeyboardPlaysASong()
    {
        using var w = NumberedSongs(20);
        var list = w.kernel.Control<ScrollView>("SongList");
        // The list's centre is in the canvas's units, while the pointer needs a place on the
        // screen.
        var from = w.kernel.ScreenPoint(list.Rect.Center);
        w.kernel.Input.SetPointer(true, from);
        w.kernel.Frames(1);
        // The pointer climbs 200 in twenty steps of 10 with a frame for each, as a hand would
        // drag, and the list follows by the same distance.
        for (var dy = 10; dy <= 200; dy += 10)
        {
            w.kernel.Input.SetPointer(true, from - new System.Numerics.Vector2(0f, dy));
            w.kernel.Frames(1);
        }
        w.kernel.Input.SetPointer(false, from - new System.Numerics.Vector2(0f, 200f));
        w.kernel.Frames(1);
        Assert.Equal(200f, list.ScrollY, 1f);
        // The drag began and ended over the list, yet the release must not count as a click on a
        // song.
        Assert.Empty(w.played);

        var screens = ScreenManager.Of(w.kernel);
        // Focus may pass over other controls first, so Down is pressed until a song row has it, at
        // most 40 times.
        for (var i = 0; i < 40 && screens.Focused?.Name.StartsWith("Row:", StringComparison.Ordinal) != true; i++)
        {
            w.kernel.Key(NavKey.Down);
        }
        var focused = screens.Focused!.Name["Row:".Length..];
        w.kernel.Key(NavKey.Submit);
        Assert.Equal([focused], w.played.Select(s => s.path));
    }

    [Fact]
    public void TheOldRatingPromptOpensAfterAGoodScoreAndLaterCountsTheAnswer()
    {
        using var w = new HomeWorld(w =>
        {
            Songs(w);
            // A play count of 6 and a best score of 1500 on the open song are enough here for the
            // prompt to open with the home.
            w.prefs.SetInt("PlayCount", 6);
            w.prefs.SetInt("bestscore_newopen.mp3", 1500);
        });

        w.Top<RateUs>();
        w.kernel.Press("LaterButton");

        Assert.Equal(1, w.raw.GetInt("RateLater"));
        Assert.IsNotType<RateUs>(ScreenManager.Of(w.kernel).Top);
        // The conditions still hold after reopening, so it is the answer given that keeps the
        // prompt away.
        w.Reopen();
        Assert.IsNotType<RateUs>(ScreenManager.Of(w.kernel).Top);
    }

    [Fact]
    public void TipsOpenOnceWithTheirCloseButtonAndTheDownloadStyleHasNone()
    {
        using var w = new HomeWorld();
        w.kernel.Press("TipsButton");
        Assert.Equal(w.Text("HOW_TO_PLAY"), w.Top<Tips>().Title.Text);
        w.kernel.Press("Close");
        Assert.IsNotType<Tips>(ScreenManager.Of(w.kernel).Top);

        // Style 2 has no close button for the player, so the code that opened it has to call
        // CloseTips.
        w.Home.ShowTips(2);
        w.kernel.Frames(1);
        w.Top<Tips>();
        Assert.Null(ScreenManager.Of(w.kernel).FindControl("Close"));
        w.Home.CloseTips();
        Assert.IsNotType<Tips>(ScreenManager.Of(w.kernel).Top);
    }
}
