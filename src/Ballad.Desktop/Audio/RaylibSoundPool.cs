/*
 * Plays sound effects through a fixed ring of voices per sound. TryLoad decodes a file, cuts its
 * lead-in and hands out a 1-based sound id; Play takes that sound's next voice and returns a
 * stream id through which Stop reaches it. The two dictionaries mirror each other, so a voice
 * belongs to at most one stream. Update has to be called regularly, because looping is done by
 * starting a finished voice again.
 */
using Ballad.Audio;
using Raylib_cs;

namespace Ballad.Desktop.Audio;

/// <summary>
/// Effects held whole in memory by Raylib. Every sound gets one alias per voice so the same
/// effect can overlap itself; a stream id names a sound and one of its voices.
/// </summary>
public sealed class RaylibSoundPool : ISoundPool
{
    public const int VoicesPerSound = 4;

    sealed class Loaded(Sound sound, Sound[] voices)
    {
        public readonly Sound Sound = sound;
        public readonly Sound[] Voices = voices;
        public int Next;
    }

    sealed class Stream(int soundId, int voice, bool loop)
    {
        public readonly int SoundId = soundId;
        public readonly int Voice = voice;
        public readonly bool Loop = loop;
    }

    readonly List<Loaded> sounds = [];
    /// <summary>
    /// An entry outlives its sound: one that has played out stays until Stop, Release or the reuse
    /// of its voice.
    /// </summary>
    readonly Dictionary<int, Stream> streams = [];
    readonly Dictionary<(int, int), int> streamOnVoice = [];
    int nextStream = 1;
    bool paused;

    public bool TryLoad(string path, out int soundId, out float lengthSeconds)
    {
        soundId = 0;
        lengthSeconds = 0;
        var wave = Raylib.LoadWave(path);
        if (wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            Raylib.UnloadWave(wave);
            return false;
        }
        // Raylib decodes the MP3's delays as silence in front: cut them off so an effect sounds when played.
        var timing = SongTiming.Of(ReadInfo(path), (double)wave.SampleCount / wave.SampleRate);
        var first = (int)Math.Round(timing.LeadIn * wave.SampleRate);
        // With a lead-in of 0.05 s and a length of 1 s at 44100 Hz, first is 2205 and last 46305;
        // the minimum keeps last inside the wave.
        var last = (int)Math.Min(wave.SampleCount, first + Math.Round(timing.Length * wave.SampleRate));
        if (first > 0 && last > first)
        {
            Raylib.WaveCrop(ref wave, first, last);
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            return false;
        }
        var voices = new Sound[VoicesPerSound];
        voices[0] = sound;
        for (var i = 1; i < VoicesPerSound; i++)
        {
            voices[i] = Raylib.LoadSoundAlias(sound);
        }
        sounds.Add(new Loaded(sound, voices));
        // Taken after the Add, so the id is the list index plus one and 0 stays free to mean no
        // sound.
        soundId = sounds.Count;
        var rate = sound.Stream.SampleRate;
        lengthSeconds = rate > 0 ? (float)sound.FrameCount / rate : 0f;
        return true;
    }

    static Mp3Info? ReadInfo(string path)
    {
        try
        {
            return Mp3Info.Read(path);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Whether the voice of a stream is sounding (a stopped or replaced stream is not).</summary>
    public bool IsStreamPlaying(int streamId) =>
        streams.TryGetValue(streamId, out var s) && Raylib.IsSoundPlaying(sounds[s.SoundId - 1].Voices[s.Voice]);

    public int Play(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        if (soundId < 1 || soundId > sounds.Count)
        {
            return 0;
        }
        var s = sounds[soundId - 1];
        var voice = s.Next;
        // Voices go round 0, 1, 2, 3, 0 whether or not they are still sounding, so a fifth
        // overlapping play cuts off the first.
        s.Next = (s.Next + 1) % VoicesPerSound;
        var v = s.Voices[voice];
        Raylib.SetSoundVolume(v, Math.Clamp((leftVolume + rightVolume) / 2, 0f, 1f));
        var sum = leftVolume + rightVolume;
        // Volumes 0.2 left and 0.6 right give volume 0.4 and pan 0.25; two zeros take the centre
        // instead of dividing by zero.
        Raylib.SetSoundPan(v, sum > 0 ? 1f - rightVolume / sum : 0.5f);
        Raylib.SetSoundPitch(v, rate > 0 ? rate : 1f);
        Raylib.PlaySound(v);
        var id = nextStream++;
        // The voice's former stream is forgotten, or its old id could still stop the new sound.
        if (streamOnVoice.Remove((soundId, voice), out var old))
        {
            streams.Remove(old);
        }
        streams[id] = new Stream(soundId, voice, loop != 0);
        streamOnVoice[(soundId, voice)] = id;
        return id;
    }

    public void Stop(int streamId)
    {
        if (streams.Remove(streamId, out var s))
        {
            streamOnVoice.Remove((s.SoundId, s.Voice));
            Raylib.StopSound(sounds[s.SoundId - 1].Voices[s.Voice]);
        }
    }

    public void AutoPause()
    {
        paused = true;
        foreach (var s in streams.Values)
        {
            Raylib.PauseSound(sounds[s.SoundId - 1].Voices[s.Voice]);
        }
    }

    public void AutoResume()
    {
        paused = false;
        foreach (var s in streams.Values)
        {
            Raylib.ResumeSound(sounds[s.SoundId - 1].Voices[s.Voice]);
        }
    }

    public void Update()
    {
        // A paused voice reports that it is not playing, so without this check every paused loop
        // would be started again.
        if (paused)
        {
            return;
        }
        foreach (var s in streams.Values)
        {
            var v = sounds[s.SoundId - 1].Voices[s.Voice];
            if (s.Loop && !Raylib.IsSoundPlaying(v))
            {
                Raylib.PlaySound(v);
            }
        }
    }

    public void Release()
    {
        // After the device has closed its buffers are gone; the process is ending anyway.
        foreach (var s in AudioDevice.IsOpen ? sounds : [])
        {
            // Aliases share the samples of voice 0, so they go before the sound that owns them.
            for (var i = 1; i < VoicesPerSound; i++)
            {
                Raylib.UnloadSoundAlias(s.Voices[i]);
            }
            Raylib.UnloadSound(s.Sound);
        }
        // Sound ids begin at 1 again after this, while nextStream runs on, so an old stream id
        // matches nothing.
        sounds.Clear();
        streams.Clear();
        streamOnVoice.Clear();
    }
}
