/*
 * Maps game events to named clips and sends them to a shared audio player. Start loads the clips,
 * then each play method passes a name, volume and sometimes a pitch to Effect, which picks the
 * channel. Update drives the player every frame, and application pause and resume are forwarded to
 * it. Without a player these calls do nothing to the sound and raise no error.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Audio;

/// <summary>
/// The game's short sound effects by purpose (button, star, death, pickups...), played through
/// <see cref="AudioPlayer"/> on its four channels in turn.
/// </summary>
public sealed class SoundManager : PersistentSingleton<SoundManager>
{
    public string gameButton = "click";
    public string gameCompleted = "gameCompleted";
    public string star = "star";
    public string die = "die";
    public string select = "select";
    public string coins = "coins";
    public string impactExtend = "impactExtend";
    public string buy = "buy";
    public string checkPoint = "checkPoint";
    public string diamond = "diamond";
    public string heart = "heart";

    /// <summary>
    /// Overwritten by Effect with the volume of the latest request, so setting it does not change
    /// how loud later effects play.
    /// </summary>
    public float soundVolume = 0.2f;
    public int channel;

    /// <summary>The pool layer; set by the host before the component starts.</summary>
    public AudioPlayer? player;

    /// <summary>
    /// Looked up on each use: an assigned player wins over the shared instance, and the result can
    /// be null.
    /// </summary>
    AudioPlayer? Player => player ?? Instance<AudioPlayer>();

    protected override void OnBecameInstance() => Kernel.ApplicationPause += OnApplicationPause;

    protected override void OnDestroy()
    {
        // Only the object that became the instance subscribed to the pause event, so only that one
        // unsubscribes.
        if (IsInstance)
        {
            Kernel.ApplicationPause -= OnApplicationPause;
        }
        base.OnDestroy();
    }

    protected override void Start()
    {
        var p = Player;
        if (p is null)
        {
            // Loading is not retried here, so a player assigned after this point gets no clips
            // from Start.
            return;
        }
        // The effects follow this game's sound setting unless the player was handed one.
        p.SoundIsOn ??= () => Instance<Configuration>()?.SoundIsOn() ?? true;
        foreach (var name in new[] { gameButton, gameCompleted, star, die, select, coins, impactExtend, buy, checkPoint, diamond })
        {
            p.Load(name);
        }
        p.EndLoad();
    }

    protected internal override void Update() => Player?.Update(Time.DeltaTime);

    void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Player?.Pause();
        }
        else
        {
            Player?.Resume();
        }
    }

    public void PlayGameButton() => Effect(gameButton, 0.2f);
    public void PlaySelect() => Effect(select, 0.2f);
    public void PlayGameCompleted() => Effect(gameCompleted, 0.4f);
    public void PlayDie() => Effect(die, 0.2f);
    public void PlayStar() => Effect(star, 0.2f);
    public void PlayCheckPoint() => Effect(checkPoint, 0.4f);
    public void PlayCoins() => Effect(coins, 0.4f);
    public void PlayBuy() => Effect(buy, 0.2f);
    /// <summary>The diamond pickup uses the coins sound, not <see cref="diamond"/>.</summary>
    public void PlayDiamond() => Effect(coins, 0.2f);
    public void PlayCollect() => Effect(coins, 0.2f);
    public void PlayHeart() => Effect(heart, 0.2f);

    public void PlayImpactExtend(float pitch)
    {
        var volume = RemoteCfg.Of(Kernel).PerfectMode_SoundVolume;
        // Returning before Effect leaves the channel and the stored volume untouched, so a muted
        // impact uses no turn.
        if (volume <= 0.01f)
        {
            return;
        }
        Effect(impactExtend, volume, pitch);
    }

    public void PlaySingleSound(string type, float pitch, float soundVolume) => Effect(type, soundVolume, pitch);

    void Effect(string name, float volume, float pitch = 1f)
    {
        soundVolume = volume;
        Player?.Play(channel, name, volume, false, pitch);
        // Runs 0, 1, 2, 3, then (3 + 1) % 4 = 0, so the fifth effect reuses the first one's
        // channel. It advances even without a player.
        channel = (channel + 1) % 4;
    }
}
