namespace Ballad.Content;

/// <summary>
/// One song record. Public fields in this order: the song list JSON uses these names as its
/// members, so renaming a field breaks every catalog already published.
/// </summary>
public sealed class Item
{
    /// <summary>Position in its list, from 1; set when the list is loaded.</summary>
    public int stt;

    /// <summary>The song's id everywhere, and the file name of its MP3 (a full path for a device song).</summary>
    public string? path;

    public string? name;

    /// <summary>Beats per minute (the historical spelling is part of the data).</summary>
    public float bmp;

    /// <summary>Seconds to the first beat.</summary>
    public float startTime;

    /// <summary>Unlock price in diamonds.</summary>
    public int diamonds;

    /// <summary>Unlock kind as published: a <see cref="SONGTYPE"/> member name.</summary>
    public string? type;

    /// <summary>Content version of the song's files; a higher one than stored forces a new download.</summary>
    public int version;

    public int theme = 1;
    public string? label;
    public string? ribbon;

    /// <summary>Complete MP3 URL; when set it replaces the mirrors.</summary>
    public string? fullPath;

    /// <summary>An MP3 kept outside the catalog folder.</summary>
    public string? mp3LocalPath;

    /// <summary>1 when the song has a chart file.</summary>
    public int midi;

    /// <summary>Jump speed factor; negative means the tuned default applies.</summary>
    public float speed = -1f;

    /// <summary>Id on the content service; empty for songs from elsewhere.</summary>
    public string? tolva_id;

    /// <summary>Unlock state worked out when the catalog loads.</summary>
    public SONGTYPE enumType = SONGTYPE.OPEN;

    /// <summary>Total stars needed before a never-played song is shown.</summary>
    public int unlockStars;

    /// <summary>An imported song whose tempo the analysis could not trust (the player may tap it); kept in the local-song table, not in song lists.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool tempoUncertain;

    // The name folded for search and the name it was folded from: a renamed song folds again.
    string? foldedFrom;
    string folded = "";

    /// <summary>The name as a search compares it (<see cref="SearchText.Fold"/>), folded once per name.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string SearchName
    {
        get
        {
            var n = name ?? "";
            if (!ReferenceEquals(foldedFrom, n))
            {
                folded = SearchText.Fold(n);
                foldedFrom = n;
            }
            return folded;
        }
    }

    public Item()
    {
    }

    public Item(string? path, string? name, float bmp, float startTime, int diamonds, string? type, int version)
    {
        this.path = path;
        this.name = name;
        this.bmp = bmp;
        this.startTime = startTime;
        this.diamonds = diamonds;
        this.type = type;
        this.version = version;
    }

    public void UpdateBPM(float bmp, float startTime)
    {
        this.bmp = bmp;
        this.startTime = startTime;
    }
}
