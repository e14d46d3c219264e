/*
 * Has the beat tracker analyse the one file named and prints the parsed tempo to standard output,
 * with problems going to standard error. Returns 2 for wrong usage, 1 when the file gives no
 * answer and 0 otherwise, even without the detection library.
 */
using System.Globalization;
using Ballad.Audio;
using Ballad.Desktop.Audio;

namespace Ballad.Desktop;

/// <summary>"ballad bpm FILE": the tempo and first beat the song import would store.</summary>
public static class BpmCommand
{
    public static int Run(string[] args)
    {
        // A leading dash is refused, so a file named that way must be given as ./-song.mp3.
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: ballad bpm FILE");
            return 2;
        }
        // Raylib's own lines would mix with the answer.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        var path = args[0];
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("cannot read " + path + ": no such file");
            return 1;
        }
        if (AubioBeatTracker.Missing is { } missing)
        {
            Console.Error.WriteLine("no tempo detection: " + missing + "; the import would store 120 bpm");
        }
        string answer;
        try
        {
            answer = new AubioBeatTracker().Analyse(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("cannot read " + path + ": " + e.Message);
            return 1;
        }
        // Empty is a failure only when the library is present; without it the run goes on to parse
        // the empty answer.
        if (answer.Length == 0 && AubioBeatTracker.Missing is null)
        {
            Console.Error.WriteLine("cannot read " + path + ": not a song file this game can decode, or no beat in it");
            return 1;
        }
        var tempo = SuperpoweredSDK.ParseTempo(answer);
        // The invariant culture keeps the decimal point in every locale: 120 prints as 120.0. An
        // empty answer gets no "uncertain", as the warning above has already been printed.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tempo {tempo.Bpm:0.0} first-beat {tempo.FirstBeat:0.000}")
            + (tempo.Certain || answer.Length == 0 ? "" : " uncertain"));
        return 0;
    }
}
