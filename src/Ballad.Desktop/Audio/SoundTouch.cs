using System.Runtime.InteropServices;

namespace Ballad.Desktop.Audio;

/// <summary>
/// SoundTouch's time stretch through its C interface (libSoundTouchDll): tempo changes that keep
/// the pitch. Float samples, interleaved; counts are in frames. One instance is used by one thread.
/// </summary>
public sealed unsafe class SoundTouch : IDisposable
{
    const int SettingUseQuickSeek = 2;

    static readonly Lazy<(Api? Api, string? Missing)> library = new(Api.Load);

    /// <summary>Why the library cannot be used; null when it can.</summary>
    public static string? Missing => library.Value.Missing;

    sealed class Api
    {
        public delegate* unmanaged[Cdecl]<IntPtr> Create;
        public delegate* unmanaged[Cdecl]<IntPtr, void> Destroy;
        public delegate* unmanaged[Cdecl]<IntPtr, float, void> SetTempo;
        public delegate* unmanaged[Cdecl]<IntPtr, uint, void> SetChannels;
        public delegate* unmanaged[Cdecl]<IntPtr, uint, void> SetSampleRate;
        public delegate* unmanaged[Cdecl]<IntPtr, float*, uint, void> PutSamples;
        public delegate* unmanaged[Cdecl]<IntPtr, float*, uint, uint> ReceiveSamples;
        public delegate* unmanaged[Cdecl]<IntPtr, uint> NumSamples;
        public delegate* unmanaged[Cdecl]<IntPtr, uint> NumUnprocessed;
        public delegate* unmanaged[Cdecl]<IntPtr, void> Clear;
        public delegate* unmanaged[Cdecl]<IntPtr, void> Flush;
        public delegate* unmanaged[Cdecl]<IntPtr, int, int, int> SetSetting;
        public delegate* unmanaged[Cdecl]<IntPtr> VersionString;

        /// <summary>The library's entry points, or why it cannot be used.</summary>
        public static (Api? Api, string? Missing) Load()
        {
            var lib = NativeLibraries.TryOpen("libsoundtouch1", out var missing, "libSoundTouchDll.so.1", "libSoundTouchDll.so", "SoundTouchDll");
            if (lib == IntPtr.Zero)
            {
                return (null, missing);
            }
            try
            {
                return (new Api
                {
                    Create = (delegate* unmanaged[Cdecl]<IntPtr>)NativeLibraries.Export(lib, "soundtouch_createInstance"),
                    Destroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibraries.Export(lib, "soundtouch_destroyInstance"),
                    SetTempo = (delegate* unmanaged[Cdecl]<IntPtr, float, void>)NativeLibraries.Export(lib, "soundtouch_setTempo"),
                    SetChannels = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)NativeLibraries.Export(lib, "soundtouch_setChannels"),
                    SetSampleRate = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)NativeLibraries.Export(lib, "soundtouch_setSampleRate"),
                    PutSamples = (delegate* unmanaged[Cdecl]<IntPtr, float*, uint, void>)NativeLibraries.Export(lib, "soundtouch_putSamples"),
                    ReceiveSamples = (delegate* unmanaged[Cdecl]<IntPtr, float*, uint, uint>)NativeLibraries.Export(lib, "soundtouch_receiveSamples"),
                    NumSamples = (delegate* unmanaged[Cdecl]<IntPtr, uint>)NativeLibraries.Export(lib, "soundtouch_numSamples"),
                    NumUnprocessed = (delegate* unmanaged[Cdecl]<IntPtr, uint>)NativeLibraries.Export(lib, "soundtouch_numUnprocessedSamples"),
                    Clear = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibraries.Export(lib, "soundtouch_clear"),
                    Flush = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibraries.Export(lib, "soundtouch_flush"),
                    SetSetting = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)NativeLibraries.Export(lib, "soundtouch_setSetting"),
                    VersionString = (delegate* unmanaged[Cdecl]<IntPtr>)NativeLibraries.Export(lib, "soundtouch_getVersionString"),
                }, null);
            }
            catch (EntryPointNotFoundException e)
            {
                return (null, "libSoundTouchDll lacks " + e.Message);
            }
        }
    }

    readonly Api a;
    IntPtr handle;

    public int Channels { get; }

    public SoundTouch(int sampleRate, int channels)
    {
        a = library.Value.Api ?? throw new InvalidOperationException(library.Value.Missing);
        handle = a.Create();
        if (handle == IntPtr.Zero)
        {
            throw new InvalidOperationException("soundtouch_createInstance failed");
        }
        Channels = channels;
        a.SetChannels(handle, (uint)channels);
        a.SetSampleRate(handle, (uint)sampleRate);
        // The full search costs several times more for no audible gain in a game's music.
        a.SetSetting(handle, SettingUseQuickSeek, 1);
    }

    public static string Version => library.Value.Api is { } x ? Marshal.PtrToStringAnsi(x.VersionString()) ?? "" : "";

    /// <summary>Song seconds per output second; the pitch stays.</summary>
    public float Tempo
    {
        set => a.SetTempo(handle, value);
    }

    public void Put(ReadOnlySpan<float> interleaved)
    {
        fixed (float* p = interleaved)
        {
            a.PutSamples(handle, p, (uint)(interleaved.Length / Channels));
        }
    }

    /// <summary>Takes up to the span's frames of output; returns the frames written.</summary>
    public int Receive(Span<float> interleaved)
    {
        fixed (float* p = interleaved)
        {
            return (int)a.ReceiveSamples(handle, p, (uint)(interleaved.Length / Channels));
        }
    }

    public int Available => (int)a.NumSamples(handle);

    /// <summary>Input frames put in and not yet stretched.</summary>
    public int Unprocessed => (int)a.NumUnprocessed(handle);

    /// <summary>Shorter sequences than the default keep every note's attack within a few milliseconds of its place.</summary>
    public void SetTimings(int sequenceMs, int seekWindowMs, int overlapMs)
    {
        a.SetSetting(handle, 3, sequenceMs);
        a.SetSetting(handle, 4, seekWindowMs);
        a.SetSetting(handle, 5, overlapMs);
    }

    /// <summary>Drops everything held inside (a seek or a new tempo starts clean).</summary>
    public void Clear() => a.Clear(handle);

    /// <summary>Pushes the last input through (the song's end).</summary>
    public void Flush() => a.Flush(handle);

    public void Dispose()
    {
        if (handle != IntPtr.Zero)
        {
            a.Destroy(handle);
            handle = IntPtr.Zero;
        }
    }
}
