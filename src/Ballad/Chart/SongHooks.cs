namespace Ballad.Chart;

/// <summary>What the beat grid needs of the song player: the loaded song's length in seconds.</summary>
public interface ISongLength
{
    float musicLength { get; }
}

/// <summary>What tile placement needs of the spawner: the x of the track's centre line.</summary>
public interface ITrackAxis
{
    float axisX { get; }
}
