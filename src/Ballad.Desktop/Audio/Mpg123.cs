/*
 * Binds libmpg123 at run time through function pointers and serves its output as an IAudioSource.
 * The export table is loaded once and shared by every instance, while each instance owns one
 * decoder handle. Open makes the handle and Start configures it, opens the file and fills in the
 * rate, channels and frame count, so a caller only gets a source that is ready to read. Read then
 * pulls frames until the stream ends, and Dispose gives the handle back.
 */
namespace Ballad.Desktop.Audio;

/// <summary>
/// An MP3 decoded a piece at a time by libmpg123, as float frames, interleaved: the whole song is
/// never held twice. The LAME/Xing frame is decoded as the frame of silence it is and gapless
/// trimming is left off, so the output lines up sample for sample with Raylib's decoder and the
/// song's lead-in and padding are cut by the same rule (<see cref="SongTiming"/>).
/// </summary>
public sealed unsafe class Mpg123 : IAudioSource
{
    /// <summary>
    /// Parameter numbers for mpg123_param; the flags below are bit masks that can be combined in
    /// one call.
    /// </summary>
    const int FlagsAdd = 2, FlagsRemove = 13;
    const long Quiet = 0x20, Gapless = 0x40, IgnoreInfoFrame = 0x4000;
    const int EncodingFloat32 = 0x200;
    const int Ok = 0, Done = -12, NewFormat = -11;

    /// <summary>
    /// The compiler cannot check these signatures against the C library, so a changed type here
    /// shows up only as corrupted calls at run time.
    /// </summary>
    sealed class Api
    {
        public delegate* unmanaged[Cdecl]<byte*, int*, IntPtr> New;
        public delegate* unmanaged[Cdecl]<IntPtr, void> Delete;
        public delegate* unmanaged[Cdecl]<IntPtr, int, nint, double, int> Param;
        public delegate* unmanaged[Cdecl]<IntPtr, int> FormatNone;
        public delegate* unmanaged[Cdecl]<IntPtr, nint, int, int, int> Format;
        public delegate* unmanaged[Cdecl]<nint**, nuint*, void> Rates;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int> Open;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Close;
        public delegate* unmanaged[Cdecl]<IntPtr, nint*, int*, int*, int> GetFormat;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Scan;
        public delegate* unmanaged[Cdecl]<IntPtr, long> Length;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, nuint*, int> Read;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*> StrError;

        /// <summary>
        /// Gives either the full table or a reason, never both. One absent export rejects the whole
        /// library, so no field is left null for a later call to jump through.
        /// </summary>
        public static (Api? Api, string? Missing) Load()
        {
            var lib = NativeLibraries.TryOpen("libmpg123-0", out var missing, "libmpg123.so.0", "libmpg123.so", "mpg123");
            if (lib == IntPtr.Zero)
            {
                return (null, missing);
            }
            try
            {
                IntPtr F(string name) => NativeLibraries.Export(lib, name);
                return (new Api
                {
                    New = (delegate* unmanaged[Cdecl]<byte*, int*, IntPtr>)F("mpg123_new"),
                    Delete = (delegate* unmanaged[Cdecl]<IntPtr, void>)F("mpg123_delete"),
                    Param = (delegate* unmanaged[Cdecl]<IntPtr, int, nint, double, int>)F("mpg123_param"),
                    FormatNone = (delegate* unmanaged[Cdecl]<IntPtr, int>)F("mpg123_format_none"),
                    Format = (delegate* unmanaged[Cdecl]<IntPtr, nint, int, int, int>)F("mpg123_format"),
                    Rates = (delegate* unmanaged[Cdecl]<nint**, nuint*, void>)F("mpg123_rates"),
                    Open = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)F("mpg123_open"),
                    Close = (delegate* unmanaged[Cdecl]<IntPtr, int>)F("mpg123_close"),
                    GetFormat = (delegate* unmanaged[Cdecl]<IntPtr, nint*, int*, int*, int>)F("mpg123_getformat"),
                    Scan = (delegate* unmanaged[Cdecl]<IntPtr, int>)F("mpg123_scan"),
                    Length = (delegate* unmanaged[Cdecl]<IntPtr, long>)F("mpg123_length"),
                    Read = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, nuint*, int>)F("mpg123_read"),
                    StrError = (delegate* unmanaged[Cdecl]<IntPtr, byte*>)F("mpg123_strerror"),
                }, null);
            }
            catch (EntryPointNotFoundException e)
            {
                return (null, "libmpg123 lacks " + e.Message);
            }
        }
    }

    /// <summary>
    /// Loaded on first use, by one thread; the result is kept for the life of the process, a
    /// failure included.
    /// </summary>
    static readonly Lazy<(Api? Api, string? Missing)> library = new(Api.Load);

    /// <summary>Why libmpg123 cannot be used; null when it can.</summary>
    public static string? Missing => library.Value.Missing;

    readonly Api api;
    /// <summary>
    /// Zero once disposed, which makes a second Dispose do nothing.
    /// </summary>
    IntPtr handle;
    /// <summary>
    /// Tells Dispose whether there is a file to close before the handle is deleted.
    /// </summary>
    bool open;
    /// <summary>
    /// Set once the stream has ended or broken; from then on Read returns 0 without calling the
    /// library.
    /// </summary>
    bool finished;

    Mpg123(Api api, IntPtr handle)
    {
        this.api = api;
        this.handle = handle;
    }

    public int SampleRate { get; private set; }
    public int Channels { get; private set; }
    public long Frames { get; private set; }

    /// <summary>The file opened and its frames counted (a scan of the headers, no decoding); null with why otherwise.</summary>
    public static Mpg123? Open(string path, out string problem)
    {
        problem = "";
        if (library.Value.Api is not { } a)
        {
            problem = library.Value.Missing!;
            return null;
        }
        int error;
        var h = a.New(null, &error);
        if (h == IntPtr.Zero)
        {
            problem = "libmpg123 could not start (" + error + ")";
            return null;
        }
        // From here the source owns the handle, so each way out except success must dispose it.
        var source = new Mpg123(a, h);
        try
        {
            if (source.Start(path, out problem))
            {
                return source;
            }
        }
        catch
        {
            source.Dispose();
            throw;
        }
        source.Dispose();
        return null;
    }

    bool Start(string path, out string problem)
    {
        problem = "";
        api.Param(handle, FlagsAdd, (nint)(Quiet | IgnoreInfoFrame), 0);
        api.Param(handle, FlagsRemove, (nint)Gapless, 0);
        // Clears the accepted output formats, so that only the float ones added below remain and
        // Read can let the library write straight into a float buffer. This has to come before the
        // file is opened.
        api.FormatNone(handle);
        nint* rates;
        nuint count;
        api.Rates(&rates, &count);
        for (nuint i = 0; i < count; i++)
        {
            // 1 | 2 accepts both mono and stereo at this rate.
            if (api.Format(handle, rates[i], 1 | 2, EncodingFloat32) != Ok)
            {
                problem = "libmpg123 gives no float samples: " + Error();
                return false;
            }
        }
        // The C side needs a terminating zero byte to find the end of the path.
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* n = name)
        {
            if (api.Open(handle, n) != Ok)
            {
                problem = path + " could not be opened as MP3: " + Error();
                return false;
            }
        }
        open = true;
        nint rate;
        int channels, encoding;
        // The scan walks the whole file, which makes the length below a counted one and not an
        // estimate.
        if (api.GetFormat(handle, &rate, &channels, &encoding) != Ok || api.Scan(handle) != Ok)
        {
            problem = path + " could not be decoded as MP3: " + Error();
            return false;
        }
        var frames = api.Length(handle);
        if (frames <= 0 || channels is < 1 or > 2 || encoding != EncodingFloat32)
        {
            problem = path + " holds no MP3 audio";
            return false;
        }
        (SampleRate, Channels, Frames) = ((int)rate, channels, frames);
        return true;
    }

    /// <summary>
    /// Reads the handle's latest error, so it must be called before the handle is deleted.
    /// </summary>
    string Error() => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)api.StrError(handle)) ?? "unknown error";

    /// <summary>The next frames into <paramref name="into"/> (a whole number of frames long); 0 at the end.</summary>
    public int Read(Span<float> into)
    {
        // Rounded down to whole frames: 4097 floats in stereo give 2048 frames, 16384 bytes.
        var bytes = (nuint)(into.Length / Channels * Channels * sizeof(float));
        var got = 0;
        // A call may deliver no samples and only announce a format, so it is repeated; 0 is
        // returned only at the end.
        while (!finished && got == 0)
        {
            nuint done;
            int status;
            fixed (float* p = into)
            {
                status = api.Read(handle, (byte*)p, bytes, &done);
            }
            // Counts frames, not floats: 16384 bytes in stereo are 2048. Samples that arrive
            // together with an end status are still returned, and the next call gives 0.
            got = (int)(done / (nuint)(sizeof(float) * Channels));
            if (status == Done || (status != Ok && status != NewFormat))
            {
                // A broken frame ends the song where it breaks, as Raylib's decoder does.
                finished = true;
            }
            else if (status == NewFormat)
            {
                nint rate;
                int channels, encoding;
                api.GetFormat(handle, &rate, &channels, &encoding);
                // SampleRate and Channels were fixed at the start, so a stream that changes either
                // one ends here; an announcement of the same format reads on.
                finished = rate != SampleRate || channels != Channels;
            }
        }
        return got;
    }

    public void Dispose()
    {
        if (handle == IntPtr.Zero)
        {
            return;
        }
        if (open)
        {
            api.Close(handle);
        }
        api.Delete(handle);
        handle = IntPtr.Zero;
    }
}
