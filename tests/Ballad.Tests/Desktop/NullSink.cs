using System.Diagnostics;
using System.Runtime.InteropServices;
using Ballad.Desktop.Audio;

namespace Ballad.Tests.Desktop;

/// <summary>
/// A paced audio output for the tests that play sound: the PulseAudio server of PULSE_SERVER
/// (./test starts a null sink), or a private daemon with a null sink started here, with a silent
/// client attached so the sink does not sleep, both stopped by their process ids.
/// ALSA's null device is no substitute: it is not paced (it plays about 4x real time).
/// </summary>
public sealed class NullSink : IDisposable
{
    readonly Process? daemon;
    readonly Process? keepAwake;
    readonly string? folder;

    public NullSink()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            folder = Directory.CreateTempSubdirectory("ballad-pulse.").FullName;
            try
            {
                var start = new ProcessStartInfo("pulseaudio",
                    ["-n", "--daemonize=no", "--exit-idle-time=-1",
                     "-L", "module-native-protocol-unix auth-anonymous=1",
                     "-L", "module-null-sink sink_name=nullsink rate=48000",
                     "-L", "module-always-sink"])
                { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                start.Environment["XDG_RUNTIME_DIR"] = folder;
                daemon = Process.Start(start);
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("no PULSE_SERVER and no pulseaudio to start (apt-get install pulseaudio pulseaudio-utils)", e);
            }
            daemon!.OutputDataReceived += (_, _) => { };
            daemon.ErrorDataReceived += (_, _) => { };
            daemon.BeginOutputReadLine();
            daemon.BeginErrorReadLine();
            var socket = Path.Combine(folder, "pulse", "native");
            for (var i = 0; i < 100 && !File.Exists(socket); i++)
            {
                Thread.Sleep(50);
            }
            if (!File.Exists(socket))
            {
                Dispose();
                throw new InvalidOperationException("pulseaudio did not start");
            }
            // Raylib's PulseAudio client reads the native environment, not .NET's copy of it.
            SetNativeEnvironment("PULSE_SERVER", "unix:" + socket);
            var zero = new ProcessStartInfo("pacat", ["--playback", "--latency-msec=20", "/dev/zero"]) { UseShellExecute = false };
            zero.Environment["PULSE_SERVER"] = "unix:" + socket;
            keepAwake = Process.Start(zero);
            Thread.Sleep(1000);
        }
        if (!AudioDevice.TryOpen())
        {
            throw new InvalidOperationException("the audio device did not open on the PulseAudio null sink");
        }
    }

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    static extern int SetEnv(string name, string value, int overwrite);

    static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = SetEnv(name, value, 1);
    }

    static void Stop(Process? p)
    {
        if (p is { HasExited: false })
        {
            p.Kill();
            p.WaitForExit(5000);
        }
        p?.Dispose();
    }

    public void Dispose()
    {
        AudioDevice.Close();
        Stop(keepAwake);
        Stop(daemon);
        if (folder is not null)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
                // The daemon may still be removing its socket.
            }
        }
    }
}

// Alone: these measure the device's timing to a few milliseconds, which other tests would stretch,
// not only by their load: the garbage collector's pauses for another test's garbage would hold the
// back-ends' own threads too. ./test runs them in a test process of their own (the trait
// "Device=Audio") beside the one of the rest.
[CollectionDefinition("Audio device", DisableParallelization = true)]
public sealed class AudioDeviceCollection : ICollectionFixture<NullSink>
{
}
