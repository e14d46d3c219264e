/*
 * Finds beats, tempo and onsets in mono samples by calling the native aubio library through
 * unmanaged function pointers. The entry points are resolved once, on first use, and the outcome
 * is kept for the life of the process: either a filled table or the reason there is none. Callers
 * can look at Missing first, because Analyse throws when the library is unavailable. Analyse
 * creates its own native objects on each call, feeds the signal through both detectors hop by hop,
 * and frees the objects at the end.
 */
namespace Ballad.Desktop.Audio;

/// <summary>
/// aubio's beat tracker and onset detector through its C interface (libaubio5), on mono float
/// samples. aubio's samples are single floats (its default build).
/// </summary>
public static unsafe class Aubio
{
    /// <summary>
    /// Each analysis window is two hops long, so neighbouring windows overlap by half. At 44100 Hz
    /// a hop of 512 samples lasts about 11.6 ms.
    /// </summary>
    public const int Window = 1024;
    public const int Hop = 512;
    const float SilenceDb = -150f;

    /// <summary>
    /// Table of native entry points. Nothing checks these signatures against the library, so each
    /// must match its C declaration in argument order, width and calling convention; a mismatch
    /// corrupts the call instead of raising an error.
    /// </summary>
    sealed class Api
    {
        public delegate* unmanaged[Cdecl]<byte*, uint, uint, uint, IntPtr> NewTempo;
        public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> TempoDo;
        public delegate* unmanaged[Cdecl]<IntPtr, float> TempoLastS;
        public delegate* unmanaged[Cdecl]<IntPtr, float> TempoBpm;
        public delegate* unmanaged[Cdecl]<IntPtr, void> DelTempo;
        public delegate* unmanaged[Cdecl]<byte*, uint, uint, uint, IntPtr> NewOnset;
        public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> OnsetDo;
        public delegate* unmanaged[Cdecl]<IntPtr, float> OnsetLastS;
        public delegate* unmanaged[Cdecl]<IntPtr, float> OnsetDescriptor;
        public delegate* unmanaged[Cdecl]<IntPtr, void> DelOnset;
        public delegate* unmanaged[Cdecl]<IntPtr, float, uint> OnsetSetSilence;
        public delegate* unmanaged[Cdecl]<IntPtr, float, uint> TempoSetSilence;
        public delegate* unmanaged[Cdecl]<uint, IntPtr> NewFvec;
        public delegate* unmanaged[Cdecl]<IntPtr, void> DelFvec;
        public delegate* unmanaged[Cdecl]<IntPtr, float*> FvecData;

        /// <summary>The library's entry points, or why it cannot be used.</summary>
        public static (Api? Api, string? Missing) Load()
        {
            // The reason given for a failed open is passed on unchanged and ends up in Missing.
            var lib = NativeLibraries.TryOpen("libaubio5", out var missing, "libaubio.so.5", "libaubio.so", "aubio");
            if (lib == IntPtr.Zero)
            {
                return (null, missing);
            }
            // A library that opens but lacks one of the functions counts as unusable as a whole:
            // the exception becomes a message, and no half-filled table gets out.
            try
            {
                IntPtr F(string name) => NativeLibraries.Export(lib, name);
                return (new Api
                {
                    NewTempo = (delegate* unmanaged[Cdecl]<byte*, uint, uint, uint, IntPtr>)F("new_aubio_tempo"),
                    TempoDo = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)F("aubio_tempo_do"),
                    TempoLastS = (delegate* unmanaged[Cdecl]<IntPtr, float>)F("aubio_tempo_get_last_s"),
                    TempoBpm = (delegate* unmanaged[Cdecl]<IntPtr, float>)F("aubio_tempo_get_bpm"),
                    DelTempo = (delegate* unmanaged[Cdecl]<IntPtr, void>)F("del_aubio_tempo"),
                    NewOnset = (delegate* unmanaged[Cdecl]<byte*, uint, uint, uint, IntPtr>)F("new_aubio_onset"),
                    OnsetDo = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)F("aubio_onset_do"),
                    OnsetLastS = (delegate* unmanaged[Cdecl]<IntPtr, float>)F("aubio_onset_get_last_s"),
                    OnsetDescriptor = (delegate* unmanaged[Cdecl]<IntPtr, float>)F("aubio_onset_get_descriptor"),
                    DelOnset = (delegate* unmanaged[Cdecl]<IntPtr, void>)F("del_aubio_onset"),
                    OnsetSetSilence = (delegate* unmanaged[Cdecl]<IntPtr, float, uint>)F("aubio_onset_set_silence"),
                    TempoSetSilence = (delegate* unmanaged[Cdecl]<IntPtr, float, uint>)F("aubio_tempo_set_silence"),
                    NewFvec = (delegate* unmanaged[Cdecl]<uint, IntPtr>)F("new_fvec"),
                    DelFvec = (delegate* unmanaged[Cdecl]<IntPtr, void>)F("del_fvec"),
                    FvecData = (delegate* unmanaged[Cdecl]<IntPtr, float*>)F("fvec_get_data"),
                }, null);
            }
            catch (EntryPointNotFoundException e)
            {
                return (null, "libaubio lacks " + e.Message);
            }
        }
    }

    /// <summary>
    /// Lazy runs Load once even when several threads ask together, and a failure is remembered too,
    /// so a library installed later is noticed only after a restart.
    /// </summary>
    static readonly Lazy<(Api? Api, string? Missing)> library = new(Api.Load);

    /// <summary>Why aubio cannot be used; null when it can.</summary>
    public static string? Missing => library.Value.Missing;

    /// <summary>What aubio hears in a mono signal: its beats and tempo, and the onsets with their strength.</summary>
    public sealed record Analysis(List<double> Beats, double Bpm, List<(double Time, double Strength)> Onsets);

    /// <summary>
    /// Times are in seconds from the start of the signal. An empty signal skips the loop and gives
    /// empty lists and a tempo of 0.
    /// </summary>
    public static Analysis Analyse(ReadOnlySpan<float> mono, int sampleRate)
    {
        var a = library.Value.Api ?? throw new InvalidOperationException(library.Value.Missing);
        // C reads these names up to a zero byte, so the terminator is written out. They are pinned
        // only for the two constructor calls below.
        var method = "default\0"u8;
        var hfc = "hfc\0"u8;
        IntPtr tempo, onset;
        fixed (byte* m = method)
        fixed (byte* h = hfc)
        {
            tempo = a.NewTempo(m, Window, Hop, (uint)sampleRate);
            onset = a.NewOnset(h, Window, Hop, (uint)sampleRate);
        }
        var input = a.NewFvec(Hop);
        var beatOut = a.NewFvec(2);
        var onsetOut = a.NewFvec(1);
        // aubio's constructors answer a null pointer when they refuse their arguments, for
        // instance an unsuitable sample rate.
        if (tempo == IntPtr.Zero || onset == IntPtr.Zero || input == IntPtr.Zero)
        {
            throw new InvalidOperationException("aubio could not start at " + sampleRate + " Hz");
        }
        // aubio drops an onset found while the current hop is silent, and it finds a short attack a
        // few hops late: a click followed by digital silence would be lost. A dither far below
        // anything audible and a lower silence gate keep them.
        a.OnsetSetSilence(onset, SilenceDb);
        a.TempoSetSilence(tempo, SilenceDb);
        // The fixed seed gives the same dither on each call, so the same samples get the same
        // analysis.
        var dither = new Random(1);
        try
        {
            var data = a.FvecData(input);
            var beats = new List<double>();
            var onsets = new List<(double, double)>();
            var lastBpm = 0.0;
            // 1300 samples make three hops, at 0, 512 and 1024; the last copies 276 samples and
            // clears the other 236.
            for (var at = 0; at < mono.Length; at += Hop)
            {
                var n = Math.Min(Hop, mono.Length - at);
                // A view over aubio's own input buffer, so writing here fills what both detectors
                // read, with no further copy.
                var chunk = new Span<float>(data, Hop);
                mono.Slice(at, n).CopyTo(chunk);
                // Without this, the tail of a short last hop would still hold samples of the hop
                // before.
                chunk[n..].Clear();
                for (var i = 0; i < Hop; i++)
                {
                    // The dither stays within one millionth of full scale, about -120 dB, which is
                    // above the -150 dB gate, so a hop of digital silence does not count as
                    // silent.
                    chunk[i] += (float)((dither.NextDouble() - 0.5) * 2e-6);
                }
                a.TempoDo(tempo, input, beatOut);
                // A non-zero first element marks a beat found in this hop; the time and tempo are
                // then asked of the tracker itself.
                if (a.FvecData(beatOut)[0] != 0)
                {
                    beats.Add(a.TempoLastS(tempo));
                    // Overwritten at each beat, so the result carries the tempo as it stood at the
                    // last one, or 0 when no beat was heard.
                    lastBpm = a.TempoBpm(tempo);
                }
                a.OnsetDo(onset, input, onsetOut);
                if (a.FvecData(onsetOut)[0] != 0)
                {
                    onsets.Add((a.OnsetLastS(onset), a.OnsetDescriptor(onset)));
                }
            }
            return new Analysis(beats, lastBpm, onsets);
        }
        finally
        {
            // The garbage collector knows nothing of these native objects, so they are released
            // here, also when the loop throws.
            a.DelFvec(input);
            a.DelFvec(beatOut);
            a.DelFvec(onsetOut);
            a.DelTempo(tempo);
            a.DelOnset(onset);
        }
    }
}
