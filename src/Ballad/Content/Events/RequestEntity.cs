namespace Ballad.Content.Events;

/// <summary>
/// One stored event. <see cref="Key"/> travels with every delivery of it, so the server counts
/// an event once even when an answer was lost and it came again.
/// </summary>
public sealed record RequestEntity(long Id, string Key, string Json)
{
    public override string ToString() => "Id : " + Id + ",json : " + Json;
}
