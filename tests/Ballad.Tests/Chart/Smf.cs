/*
 * Assembles MIDI files from nested byte arrays: event builders such as On, Off and Tempo make a
 * track body, Cat or Notes joins events, and File puts the header and track chunks around the
 * bodies. Numbers in chunk headers are written high byte first.
 */
namespace Ballad.Tests.Chart;

/// <summary>Builds small Standard MIDI Files byte by byte for the reader's rules.</summary>
static class Smf
{
    public static byte[] File(int format, int division, params byte[][] tracks) =>
        [.. Header(format, tracks.Length, division), .. tracks.SelectMany(Track)];

    public static byte[] Header(int format, int count, int division) =>
        [.. "MThd"u8, 0, 0, 0, 6, (byte)(format >> 8), (byte)format, (byte)(count >> 8), (byte)count, (byte)(division >> 8), (byte)division];

    public static byte[] Track(byte[] body) => TrackWithLength(body, body.Length);

    /// <summary>
    /// The length is passed separately so that a chunk can state one that differs from its body.
    /// </summary>
    public static byte[] TrackWithLength(byte[] body, int length) =>
        [.. "MTrk"u8, (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, .. body];

    public static byte[] Tempo(uint microseconds, uint delta = 0) =>
        [.. VarInt(delta), 0xFF, 0x51, 0x03, (byte)(microseconds >> 16), (byte)(microseconds >> 8), (byte)microseconds];

    public static byte[] On(uint delta, byte key, byte velocity = 100, byte channel = 0) =>
        [.. VarInt(delta), (byte)(0x90 | channel), key, velocity];

    public static byte[] Off(uint delta, byte key, byte channel = 0) =>
        [.. VarInt(delta), (byte)(0x80 | channel), key, 0];

    public static byte[] End(uint delta = 0) => [.. VarInt(delta), 0xFF, 0x2F, 0x00];

    public static byte[] Cat(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// Writes seven bits a byte, high group first, with the top bit set on all but the last. 480
    /// becomes 0x83 0x60, and 0 a single zero byte.
    /// </summary>
    public static byte[] VarInt(uint value)
    {
        var bytes = new List<byte> { (byte)(value & 0x7F) };
        while ((value >>= 7) != 0)
        {
            bytes.Insert(0, (byte)(0x80 | (value & 0x7F)));
        }
        return [.. bytes];
    }

    /// <summary>A chart track: key on at each start tick, off after its length, in tick order.</summary>
    public static byte[] Notes(params (byte Key, uint Start, uint Length)[] notes)
    {
        // At equal ticks an off sorts before an on, so a key can restart where its last note ends.
        // Lengths must therefore be above zero.
        var events = notes.SelectMany(n => new[] { (Tick: n.Start, On: true, n.Key), (Tick: n.Start + n.Length, On: false, n.Key) })
            .OrderBy(e => e.Tick).ThenBy(e => e.On).ToList();
        var body = new List<byte>();
        uint last = 0;
        foreach (var e in events)
        {
            body.AddRange(e.On ? On(e.Tick - last, e.Key) : Off(e.Tick - last, e.Key));
            last = e.Tick;
        }
        body.AddRange(End());
        return [.. body];
    }
}
