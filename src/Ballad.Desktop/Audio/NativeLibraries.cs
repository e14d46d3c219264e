using System.Runtime.InteropServices;

namespace Ballad.Desktop.Audio;

/// <summary>Opens a shared library by its usual names at run time; null (and why) when it is not installed.</summary>
public static class NativeLibraries
{
    public static IntPtr TryOpen(string package, out string? missing, params string[] names)
    {
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var handle))
            {
                missing = null;
                return handle;
            }
        }
        missing = names[0] + " not found (Debian package " + package + ")";
        return IntPtr.Zero;
    }

    /// <summary>An exported function; throws <see cref="EntryPointNotFoundException"/> when the library lacks it.</summary>
    public static IntPtr Export(IntPtr library, string name) => NativeLibrary.GetExport(library, name);
}
