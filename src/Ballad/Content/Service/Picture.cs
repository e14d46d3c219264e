namespace Ballad.Content.Service;

/// <summary>A decoded picture: 8-bit RGBA rows, top row first.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba);

/// <summary>The largest centred square of a picture, pivot in its middle.</summary>
public sealed record Sprite(Picture Source, int X, int Y, int Side)
{
    public (float X, float Y) Pivot => (0.5f, 0.5f);

    /// <summary>A wide picture keeps its height (x = width/2 - height/2); a tall one its width.</summary>
    public static Sprite SquareOf(Picture picture) => picture.Width > picture.Height
        ? new Sprite(picture, picture.Width / 2 - picture.Height / 2, 0, picture.Height)
        : new Sprite(picture, 0, picture.Height / 2 - picture.Width / 2, picture.Width);
}

/// <summary>Turns downloaded bytes into pictures and pictures into PNG files (the host may bring its own).</summary>
public interface IPictureCodec
{
    /// <summary>The picture in the bytes, or null when they are not one this codec reads.</summary>
    Picture? Decode(byte[] data);

    byte[] EncodePng(Picture picture);
}
