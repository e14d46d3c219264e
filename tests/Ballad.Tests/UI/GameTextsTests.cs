using Ballad.UI;

namespace Ballad.Tests.UI;

public sealed class GameTextsTests
{
    [Theory]
    [InlineData("NEW_HIGHSCORE", "New best!")]
    [InlineData("BEST_X", "Best: {0}")]
    // A key without a text reads as the table shows a missing key: underscores become spaces.
    [InlineData("SONG_UNLOCKED", "SONG UNLOCKED")]
    public void Keys_give_their_english_text_or_their_spoken_form(string key, string text) =>
        Assert.Equal(text, GameTexts.Get(key));
}
