using Ballad.Engine;

namespace Ballad.Audio;

/// <summary>
/// What the effect layer needs from a low-latency mixer: sounds loaded whole, played on voices
/// with their own volume and rate. Sound and stream ids are positive; 0 means "failed".
/// </summary>
public interface ISoundPool
{
    /// <summary>Loads a sound file; false when it cannot be read. Length 0 when unknown.</summary>
    bool TryLoad(string path, out int soundId, out float lengthSeconds);

    /// <summary>Starts a sound; returns the stream id, or 0.</summary>
    int Play(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate);

    void Stop(int streamId);

    void AutoPause();

    void AutoResume();

    /// <summary>Once a frame (voices that loop are kept going here).</summary>
    void Update();

    void Release();
}

/// <summary>
/// The thin layer over the sound pool: a table of loaded effects and four channels used in
/// turn, each remembering its stream and the seconds it has left.
/// </summary>
public sealed class AudioPlayer
{
    public sealed class SoundRecord
    {
        public int id;
        public float time;
        public bool flag;
    }

    public sealed class StreamRecord
    {
        public int id;
        public float time;
    }

    public const string FileExtension = ".mp3";

    public static AudioPlayer? instance => Kernel.Ambient?.Instances.Get<AudioPlayer>();

    public readonly int numChannels = 4;
    /// <summary>1: effects enabled in the pool layer (nothing changes it).</summary>
    public int sound = 1;
    public readonly Dictionary<string, SoundRecord> dictionary = new(StringComparer.Ordinal);
    public readonly StreamRecord[] streams;
    public bool paused;

    ISoundPool? pool;
    bool measuring = true;
    readonly string soundsFolder;

    /// <summary>The player's stored sound setting, handed in by the sound manager that plays here; nothing plays while it is off.</summary>
    public Func<bool>? SoundIsOn;

    /// <summary>The player's sound volume (0..1), over each sound's own.</summary>
    public Func<float> SoundLevel = () => 1f;

    /// <param name="pool">the mixer; null when none could be created (every operation then does nothing)</param>
    /// <param name="soundsFolder">folder of the packaged effect files</param>
    public AudioPlayer(ISoundPool? pool, string soundsFolder)
    {
        this.pool = pool;
        this.soundsFolder = soundsFolder;
        streams = new StreamRecord[numChannels];
        for (var i = 0; i < numChannels; i++)
        {
            streams[i] = new StreamRecord();
        }
    }

    public bool HasPool => pool is not null;

    /// <summary>Loads the packaged file name + ".mp3" once. A missing file is logged and skipped.</summary>
    public void Load(string name)
    {
        if (pool is null || !measuring || dictionary.ContainsKey(name))
        {
            return;
        }
        var path = Path.Combine(soundsFolder, name + FileExtension);
        if (!File.Exists(path))
        {
            Log.Warning("sound effect missing: " + name + FileExtension);
            return;
        }
        if (!pool.TryLoad(path, out var id, out var length))
        {
            Log.Warning("sound effect unreadable: " + name + FileExtension);
            return;
        }
        dictionary[name] = new SoundRecord
        {
            id = id,
            time = length > 0 ? length : 1f,
            flag = id != 0,
        };
    }

    /// <summary>Loading is over: no further sounds are measured.</summary>
    public void EndLoad() => measuring = false;

    public void Play(int channel, string name, float volume, bool loop, float pitch)
    {
        if (pool is null || channel < 0 || channel >= numChannels)
        {
            return;
        }
        Stop(channel);
        if (!(SoundIsOn?.Invoke() ?? true) || !dictionary.TryGetValue(name, out var record) || !record.flag)
        {
            return;
        }
        var level = volume * Math.Clamp(SoundLevel(), 0f, 1f);
        var stream = pool.Play(record.id, level, level, 0, loop ? -1 : 0, pitch);
        if (stream != 0)
        {
            streams[channel].id = stream;
            streams[channel].time = loop ? float.PositiveInfinity : record.time;
        }
    }

    public void Stop(int channel)
    {
        if (pool is null || channel < 0 || channel >= numChannels)
        {
            return;
        }
        var s = streams[channel];
        if (s.id != 0)
        {
            pool.Stop(s.id);
            s.id = 0;
            s.time = 0;
        }
    }

    public bool IsPlaying(int channel) => channel >= 0 && channel < numChannels && streams[channel].time != 0;

    /// <summary>Every frame: channels count down the (scaled) frame time, so they wait while the game is paused.</summary>
    public void Update(float frameTime)
    {
        if (pool is null)
        {
            return;
        }
        pool.Update();
        if (sound == 0 || paused || frameTime == 0)
        {
            return;
        }
        foreach (var s in streams)
        {
            if (s.id != 0)
            {
                s.time = MathF.Max(0, s.time - frameTime);
            }
        }
    }

    public void Pause()
    {
        if (pool is null || paused)
        {
            return;
        }
        paused = true;
        pool.AutoPause();
    }

    public void Resume()
    {
        if (pool is null)
        {
            return;
        }
        paused = false;
        if (sound != 0)
        {
            pool.AutoResume();
        }
        else
        {
            for (var i = 0; i < numChannels; i++)
            {
                Stop(i);
            }
        }
    }

    public void Destroy()
    {
        pool?.Release();
        pool = null;
        dictionary.Clear();
        foreach (var s in streams)
        {
            s.id = 0;
            s.time = 0;
        }
    }
}
