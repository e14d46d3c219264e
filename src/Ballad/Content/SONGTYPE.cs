namespace Ballad.Content;

/// <summary>A song's unlock state. Stored and sent by member name, so the names are part of the data.</summary>
public enum SONGTYPE
{
    OPEN = 0,
    VIDEO = 1,
    LOCK = 2,
    INVITE = 3,
    PUSH = 4,
    HIDDEN = 5,
    VIP = 6,
}
