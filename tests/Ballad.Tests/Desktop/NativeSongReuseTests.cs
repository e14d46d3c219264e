using System.Diagnostics;
using Ballad.Desktop.Audio;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Platform;
using Ballad.Tests.UI;
using Ballad.UI;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The game on the native back-end and the null sink, through the root: the home plays the
/// current song, the run of that song takes the samples the home decoded, and another song is
/// decoded when its run starts; the back-end's own count of decodes says so.
/// </summary>
[Collection("Audio device")]
public sealed class NativeSongReuseTests(NullSink device)
{
    [Fact]
    public void A_run_of_the_song_the_home_plays_decodes_nothing_more_and_a_run_of_another_song_decodes_it()
    {
        Assert.True(AudioDevice.IsOpen, "no audio device: " + device);
        var watch = Stopwatch.StartNew();
        var native = NativeMusicBackend.TryCreate(out var why, () => watch.Elapsed.TotalSeconds);
        Assert.True(native is not null, "native back-end unavailable: " + why);
        GameRoot.EndCurrent();
        using var root = GameRoot.Start(HostServices.Headless(1) with { NativeMusic = native },
            new StartOptions { LoadingScreen = false, NativeMusic = true });
        var kernel = root.Kernel;

        kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        Until(kernel, () => native.IsPlaying, "the home music");
        var current = root.Player.homeMusic.songID;
        Assert.Equal(1, native.Decodes);

        root.Fader.GoToGamePlay(current);
        Until(kernel, () => GameController.c is { IsDestroyed: false } gc && gc.Kernel == kernel && kernel.Scenes.ActiveSceneName != Util.HomeSceneName,
            "the run of " + current);
        Assert.Equal(1, native.Decodes);
        Assert.True(native.IsReady);
        Assert.False(native.IsPlaying, "the run waits for its first click with the song held at its start");

        var other = root.Catalog.songList.Values.First(s => s.path != current).path!;
        kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        kernel.Frames(2);
        root.Fader.GoToGamePlay(other);
        Until(kernel, () => native.LoadedPath?.EndsWith(other, StringComparison.Ordinal) == true && native.IsReady
            && kernel.Scenes.ActiveSceneName != Util.HomeSceneName, "the run of " + other);
        Assert.Equal(2, native.Decodes);
    }

    /// <summary>Frames of the game with real time between them, so the decode on its worker keeps up with the kernel's clock.</summary>
    static void Until(Kernel kernel, Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), what + " did not come (scene " + kernel.Scenes.ActiveSceneName + ")");
            kernel.Step(1 / 60f);
            Thread.Sleep(4);
        }
    }
}
