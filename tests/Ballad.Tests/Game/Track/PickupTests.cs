/*
 * Checks what the ball meets on the track: diamonds, stars, the line break and the pieces of the
 * boost road. Tests either call the pickup's own methods, or place the ball on it and let the
 * trigger system find the contact. Counts are read from the controller, and where sounds or the
 * top bar matter, also from a RecordingRunScreens put into the kernel before the pickup is taken.
 * Several cases depend on how many frames pass between two steps.
 */
using System.Numerics;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game.Track;

public sealed class PickupTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Eating_a_diamond_adds_its_worth_to_the_play_and_the_top_bar(bool x2, int worth)
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        var screens = new RecordingRunScreens().In(w.Kernel);
        var d = w.Pool[2].diamond!;
        // Set before the diamond is shown and eaten, as its worth is 2 with this flag and 1
        // without.
        d.x2 = x2;
        d.Show();
        d.Eat();
        Assert.Equal(worth, w.Controller.diamond);
        // The play's count and the top bar are told separately, so both are checked.
        Assert.Equal(worth, screens.Diamonds);
        Assert.Equal(1, screens.DiamondSounds);
        Assert.True(d.effect!.isPlaying);
    }

    [Fact]
    public void A_collected_diamond_hides_its_shape_at_once_and_its_object_a_second_later()
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        var d = w.Pool[2].diamond!;
        d.Show();
        d.Eat();
        Assert.False(d.model!.ActiveSelf);
        Assert.True(d.GameObject.ActiveSelf);
        // The two waits lie on either side of the delay: the object is still on after 50 frames
        // and off after 65.
        w.Run(50);
        Assert.True(d.GameObject.ActiveSelf);
        w.Run(15);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_again_within_the_second_cancels_the_pending_hide()
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        var d = w.Pool[2].diamond!;
        d.Show();
        d.Eat();
        w.Run(30);
        d.Show();
        // Long enough for the hide that Eat started to have come due, had the second Show not
        // cancelled it.
        w.Run(90);
        Assert.True(d.IsShown);
    }

    [Fact]
    public void A_boost_road_diamond_stays_on_and_can_be_shown_again()
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        var d = w.Content.boostRoadDiamonds[0];
        Assert.True(d.isBoostDiamond);
        w.Content.boostRoad.SetActive(true);
        d.Eat();
        w.Run(90);
        // Unlike a tile's diamond, this one loses just its shape when eaten. The object has to
        // stay on so that the road can show it again further along.
        Assert.True(d.GameObject.ActiveSelf);
        Assert.False(d.model!.ActiveSelf);
        d.Show();
        Assert.True(d.IsShown);
        Assert.Equal(1, w.Controller.diamond);
    }

    [Fact]
    public void The_ball_takes_a_diamond_by_contact_but_not_a_hidden_one()
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        w.Spawner.gamePrepare();
        var d = w.Pool[4].diamond!;
        d.Show();
        w.Run(1);
        w.Ball.Transform.Position = d.Transform.Position;
        // The ball was placed by hand, so the trigger system is told of the move before the next
        // frames run.
        w.Kernel.Triggers.Teleported(w.Ball.GameObject);
        w.Run(2);
        Assert.Equal(1, w.Controller.diamond);
        // Taken well away and brought back, so that a new contact begins while the diamond is
        // hidden.
        w.Ball.Transform.Position += new Vector3(0f, 20f, 0f);
        w.Run(2);
        w.Ball.Transform.Position = d.Transform.Position;
        w.Run(2);
        Assert.Equal(1, w.Controller.diamond);
    }

    [Fact]
    public void A_star_counts_for_the_play_when_its_tile_is_landed_on()
    {
        using var w = new TrackWorld(TrackWorld.Chart(30));
        var screens = new RecordingRunScreens().In(w.Kernel);
        w.Spawner.gamePrepare();
        var star = w.Pool[2].star!;
        star.Show();
        Assert.Equal("Star", star.Tag);
        w.Spawner.Hit(w.Pool[2], false, 0);
        // A second landing on the same tile must add neither a star nor a sound.
        w.Spawner.Hit(w.Pool[2], false, 0);
        Assert.Equal(1, w.Controller.stars);
        Assert.Equal(1, screens.CheckPoints);
    }

    [Fact]
    public void The_line_break_slides_apart_and_switches_off_after_the_ball_passes()
    {
        using var w = new TrackWorld(TrackWorld.Chart(30));
        w.Spawner.gamePrepare();
        var tile = w.Pool[3];
        var lb = tile.lineBreak!;
        lb.GameObject.SetActive(true);
        lb.SetText("NEW_HIGHSCORE");
        // Switching the line break on and setting its text does not start the slide; it waits for
        // the ball.
        Assert.False(lb.isHiding);
        w.Run(1);
        w.Ball.Transform.Position = tile.Transform.Position + new Vector3(0f, 2f, 0f);
        w.Kernel.Triggers.Teleported(w.Ball.GameObject);
        w.Run(2);
        Assert.True(lb.isHiding);
        w.Spawner.Hit(tile, false, 0);
        w.Run(15);
        // The text slides to the left and the line to the right, each more than 20 from the middle
        // after 15 frames.
        Assert.True(lb.textObj!.Transform.LocalPosition.X < -20f);
        Assert.True(lb.lineObj!.Transform.LocalPosition.X > 20f);
        w.Run(30);
        Assert.False(lb.GameObject.ActiveSelf);
        // Both parts are back at their first places once it is off, so the next use does not begin
        // with them apart.
        Assert.Equal(lb.originalText, lb.textObj.Transform.LocalPosition);
        Assert.Equal(lb.originalline, lb.lineObj.Transform.LocalPosition);
        lb.GameObject.SetActive(true);
        Assert.False(lb.isHiding);
    }

    [Fact]
    public void The_collector_moves_road_pieces_up_the_road_only_while_boosting()
    {
        using var w = new TrackWorld(TrackWorld.Chart(30));
        w.Spawner.gamePrepare();
        w.Content.boostRoad.SetActive(true);
        var piece = w.Content.boostRoadDiamonds[0];
        // Hidden first, so the check at the end shows that the move also brings the diamond back.
        piece.Hide();
        var before = piece.Transform.Position;
        // The collector's trigger method is called directly, which tests its rule without moving
        // the collector to the piece.
        w.Content.collector.OnTriggerEnter(piece.GetComponent<BoxCollider>()!);
        Assert.Equal(before, piece.Transform.Position);
        w.Ball.ph.boosting = true;
        w.Content.collector.OnTriggerEnter(piece.GetComponent<BoxCollider>()!);
        // The piece moves by the span of one times the number of pieces, a whole road length, so
        // it goes from behind the ball to the far end and the spacing stays even.
        Assert.Equal(before.Y + Physics2.BOOST_ROAD_SPAN * TrackContent.BoostRoadPieces, piece.Transform.Position.Y, 0.001f);
        Assert.True(piece.IsShown);
    }
}
