/*
 * Checks the theme tables against the host's drawing code: each theme's scenery must name a
 * painter and a crowd look that can be drawn, and no two themes may share a crowd look.
 */
using Ballad.Desktop.Render;
using Ballad.Effects;
using Ballad.Game.Track;

namespace Ballad.Tests.Desktop;

/// <summary>Every look a theme's scenery names has its painter in the host.</summary>
public sealed class SceneryLookTests
{
    /// <summary>
    /// Ids run from 1 to Themes.Count, so a theme added to the count gets its own test case.
    /// </summary>
    public static TheoryData<int> ThemeIds() => [.. Enumerable.Range(1, Themes.Count)];

    [Theory]
    [MemberData(nameof(ThemeIds))]
    public void Each_theme_names_a_painted_scenery_and_crowd_and_keeps_its_own_id(int id)
    {
        var s = ThemeSceneries.Get(id);
        Assert.Equal(id, s.id);
        Assert.Equal(Themes.Get(id).name, s.name);
        // The look's name is the failure message, which shows at once which one has no painter.
        Assert.True(Backgrounds.CanPaint(s.painter), s.painter);
        Assert.True(CrowdView.CanDraw(s.crowd.look), s.crowd.look);
        Assert.InRange(s.streaks.maxAlpha, 0.01f, 1f);
    }

    [Fact]
    public void The_themes_have_crowds_of_their_own()
    {
        var looks = Enumerable.Range(1, Themes.Count).Select(id => ThemeSceneries.Get(id).crowd.look).ToArray();
        Assert.Equal(looks.Length, looks.Distinct().Count());
    }
}
