using System.Collections;
using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.UI;

/// <summary>
/// The new-song popup ("UnlockNew") over the result screen: the songs the stars have revealed,
/// the open ones sliding in one row at a time, at most three.
/// </summary>
public sealed class UnlockNewSong : Component
{
    public const int MaxRows = 3;
    public const float SlideFrom = 400f;
    public const float SlideSeconds = 0.4f;
    /// <summary>Distance between rows, canvas units (a song-list row).</summary>
    public const float RowHeight = 96f;

    public static UnlockNewSong? instance;

    public GameCompletedUI? result;

    /// <summary>The revealed songs, open ones first.</summary>
    public List<Item> itemList = [];

    /// <summary>One row of the list: its song and how far below its place it still is.</summary>
    public sealed class Row(Item song, float y)
    {
        public Item Song { get; } = song;
        public float Y { get; } = y;
        public float Offset { get; set; } = SlideFrom;
    }

    public readonly List<Row> rows = [];
    public bool closed;

    protected override void Awake()
    {
        instance = this;
        var store = CoreData.instance?.progress;
        var songs = store?.GetUnlockStarSongs(true) ?? [];
        // Stable: catalog order within each state, open songs first.
        itemList = [.. songs.OrderBy(s => s.enumType == SONGTYPE.OPEN ? 0 : 1)];
    }

    protected override void Start() => StartCoroutine(ShowRows());

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    IEnumerator ShowRows()
    {
        yield return new WaitForSeconds(1f);
        if (result is not null)
        {
            result.congratPlays++;
        }
        var y = 0f;
        foreach (var song in itemList.Take(MaxRows))
        {
            var state = CoreData.instance is not null ? CoreData.GetSongType(song.path ?? "", song.type) : song.enumType;
            if (state != SONGTYPE.OPEN)
            {
                continue;
            }
            var row = new Row(song, y);
            rows.Add(row);
            y += RowHeight;
            StartCoroutine(Slide(row));
            SoundManager.instance?.PlayStar();
            yield return new WaitForSeconds(SlideSeconds);
        }
    }

    IEnumerator Slide(Row row)
    {
        for (var t = 0f; t < SlideSeconds; t += Time.DeltaTime)
        {
            row.Offset = SlideFrom * (1f - t / SlideSeconds);
            yield return null;
        }
        row.Offset = 0f;
    }

    /// <summary>Closes the popup (its button and the back key).</summary>
    public void Skip()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        GameObject.Destroy();
    }
}
