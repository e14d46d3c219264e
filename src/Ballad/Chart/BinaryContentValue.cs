/*
 * Holds one event parameter as a kind tag plus either 64 raw bits or an object reference, so
 * numbers are stored without boxing. The From factories, which the implicit operators call, set
 * the tag and the matching half; the As readers check the tag before they decode. Nothing converts
 * between kinds: a value stored as a byte throws when read with AsUInt32, so reader and writer
 * must agree on the type.
 */
namespace Ballad.Chart;

public enum BinaryContentValueKind : byte
{
    /// <summary>
    /// Must stay the zero member, because a default struct, which is what Empty returns and what
    /// new arrays hold, has kind 0.
    /// </summary>
    Empty,
    Byte,
    UInt32,
    Double,
    Text,
    Bytes,
}

/// <summary>One loosely typed parameter slot of an event: empty, a byte, a uint, a double, a text or bytes.</summary>
public readonly struct BinaryContentValue : IEquatable<BinaryContentValue>
{
    /// <summary>
    /// Numeric payload, with a double kept as its bit pattern; 0 for empty, text and bytes, so it
    /// does not disturb their equality.
    /// </summary>
    readonly ulong bits;
    readonly object? reference;

    BinaryContentValue(BinaryContentValueKind kind, ulong bits, object? reference)
    {
        Kind = kind;
        this.bits = bits;
        this.reference = reference;
    }

    public BinaryContentValueKind Kind { get; }
    public bool IsEmpty => Kind == BinaryContentValueKind.Empty;

    public static BinaryContentValue Empty => default;
    public static BinaryContentValue FromByte(byte v) => new(BinaryContentValueKind.Byte, v, null);
    public static BinaryContentValue FromUInt32(uint v) => new(BinaryContentValueKind.UInt32, v, null);
    public static BinaryContentValue FromDouble(double v) => new(BinaryContentValueKind.Double, (ulong)BitConverter.DoubleToInt64Bits(v), null);
    public static BinaryContentValue FromText(string v) => new(BinaryContentValueKind.Text, 0, v);
    public static BinaryContentValue FromBytes(byte[] v) => new(BinaryContentValueKind.Bytes, 0, v);

    public static implicit operator BinaryContentValue(byte v) => FromByte(v);
    public static implicit operator BinaryContentValue(uint v) => FromUInt32(v);
    public static implicit operator BinaryContentValue(double v) => FromDouble(v);
    public static implicit operator BinaryContentValue(string v) => FromText(v);
    public static implicit operator BinaryContentValue(byte[] v) => FromBytes(v);

    public byte AsByte() => Kind == BinaryContentValueKind.Byte ? (byte)bits : throw Wrong(BinaryContentValueKind.Byte);
    public uint AsUInt32() => Kind == BinaryContentValueKind.UInt32 ? (uint)bits : throw Wrong(BinaryContentValueKind.UInt32);
    public double AsDouble() => Kind == BinaryContentValueKind.Double ? BitConverter.Int64BitsToDouble((long)bits) : throw Wrong(BinaryContentValueKind.Double);
    public string AsText() => Kind == BinaryContentValueKind.Text ? (string)reference! : throw Wrong(BinaryContentValueKind.Text);
    /// <summary>
    /// Hands out the stored array itself, so a write through it shows in every copy of this value.
    /// </summary>
    public byte[] AsBytes() => Kind == BinaryContentValueKind.Bytes ? (byte[])reference! : throw Wrong(BinaryContentValueKind.Bytes);

    /// <summary>The value boxed, or null when empty.</summary>
    public object? Value => Kind switch
    {
        BinaryContentValueKind.Byte => (byte)bits,
        BinaryContentValueKind.UInt32 => (uint)bits,
        BinaryContentValueKind.Double => AsDouble(),
        BinaryContentValueKind.Text or BinaryContentValueKind.Bytes => reference,
        _ => null,
    };

    InvalidCastException Wrong(BinaryContentValueKind wanted) => new($"parameter holds {Kind}, not {wanted}");

    /// <summary>
    /// Doubles compare by bits: identical NaNs are equal, while 0.0 and -0.0 differ. Texts compare
    /// by content but byte arrays by reference, and byte 5 is not equal to uint 5 because the kinds
    /// differ.
    /// </summary>
    public bool Equals(BinaryContentValue other) =>
        Kind == other.Kind && bits == other.bits && Equals(reference, other.reference);

    public override bool Equals(object? obj) => obj is BinaryContentValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, bits, reference);
    public static bool operator ==(BinaryContentValue a, BinaryContentValue b) => a.Equals(b);
    public static bool operator !=(BinaryContentValue a, BinaryContentValue b) => !a.Equals(b);
    /// <summary>
    /// A double is formatted in the current culture, and bytes give only the array's type name.
    /// </summary>
    public override string ToString() => Value?.ToString() ?? "";
}
