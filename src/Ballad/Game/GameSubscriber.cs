namespace Ballad.Game;

/// <summary>A component that follows the play: the controller calls these in registration order.</summary>
public interface GameSubscriber
{
    void gamePrepare();
    void gameStart();
    void gameContinue();
    void gameOver();
    void onGame();
    void offGame();
}

/// <summary>Invokes one game event on one subscriber.</summary>
public delegate void EventCall(GameSubscriber s);

public enum SONG_STATUS
{
    song_click = 0,
    song_fail = 1,
    song_start = 2,
    song_result = 3,
    song_end = 4,
    song_revival = 5,
}

public enum SONG_PLAY_COST
{
    None = 0,
    Diamonds = 1,
    RewardVideo = 2,
    Live = 3,
    Free = 4,
}

public enum LEVEL_UP_STATE
{
    NORMAL = 0,
    ADS = 1,
    ACHIVEMENT = 2,
}

/// <summary>One song-progress report, as handed to analytics.</summary>
public sealed record SongEvent(SONG_STATUS status, string? song, int playTime, int progress, int score, int stars, int currency, string? challenge);
