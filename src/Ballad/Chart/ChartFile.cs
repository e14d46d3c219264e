using Ballad.Platform;

namespace Ballad.Chart;

/// <summary>A chart file read whole, only when it is a regular file of a chart's size.</summary>
public static class ChartFile
{
    /// <summary>Charts are a few kilobytes; a longest-song chart stays far below this.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    /// <summary>The file's bytes; throws <see cref="InvalidDataException"/> with one line naming the file and the reason.</summary>
    public static byte[] Read(string path) => RegularFile.ReadAll(path, MaxBytes, "chart");

    /// <summary>Reads on a worker thread, so a slow disk does not hold up a frame.</summary>
    public static Task<byte[]> ReadAsync(string path) => Task.Run(() => Read(path));
}
