/*
 * Checks which trigger hooks fire as a small ball meets a flat tile. BallAndTile puts a collider
 * and a Recorder on both objects and lets them share one journal; a test moves the ball, steps the
 * kernel and filters the journal with Contacts. Contact is judged along the path between two
 * frames, so the position at the previous step matters as much as the present one.
 */
using System.Numerics;
using Ballad.Engine;

namespace Ballad.Tests.Engine;

public class TriggerTests
{
    static (TestWorld w, GameObject ball, GameObject tile, List<string> journal) BallAndTile()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        var tile = w.Create("Tile");
        // With the tile at the origin, its half height of 0.25 plus the ball's radius of 0.1 puts
        // the contact limit straight above it at 0.35.
        tile.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
        tile.AddComponent<Recorder>().Journal = journal;
        var ball = w.Create("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        var r = ball.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = "ball.";
        return (w, ball, tile, journal);
    }

    static List<string> Contacts(List<string> journal) =>
        journal.Where(j => j.Contains("Enter") || j.Contains("Stay") || j.Contains("Exit")).ToList();

    [Theory]
    [InlineData(150f, 30)]
    [InlineData(150f, 24)]
    [InlineData(400f, 30)]
    public void AFastBallCannotPassAThinTileUnreported(float speed, int fps)
    {
        var (w, ball, tile, journal) = BallAndTile();
        // Start so that no frame ends with the ball inside the 0.5-unit tile.
        ball.Transform.Position = new Vector3(0, 10.37f, 0);
        var dt = 1f / fps;
        // Gives the sweep its starting position. At 150 units/s and 30 fps the ball moves 5 units
        // a frame: 10.37, 5.37, 0.37, -4.63. It is just clear of 0.35 and then below the tile, so
        // only the path between can report it.
        w.Kernel.Step(dt);
        for (var i = 0; i < fps; i++)
        {
            ball.Transform.Position -= new Vector3(0, speed * dt, 0);
            w.Kernel.Step(dt);
        }
        var contacts = Contacts(journal);
        Assert.Contains("Enter:Ball", contacts);
        Assert.Contains("ball.Enter:Tile", contacts);
        Assert.Contains("ball.Exit:Tile", contacts);
        Assert.Equal(1, contacts.Count(c => c == "ball.Enter:Tile"));
    }

    [Fact]
    public void RestingContactIsEnterThenStayEveryFrameThenExit()
    {
        var (w, ball, _, journal) = BallAndTile();
        ball.Transform.Position = new Vector3(0, 0.3f, 0);
        w.Run(3);
        // The frame the ball leaves still touched the tile for part of it; the exit follows.
        ball.Transform.Position = new Vector3(5, 5, 5);
        w.Run(3);
        // Frames 1 to 3 give Enter, Stay, Stay; frame 4 sweeps from the old position and gives a
        // last Stay; frame 5 gives Exit and frame 6 nothing.
        Assert.Equal(
            ["Enter:Ball", "ball.Enter:Tile", "Stay:Ball", "ball.Stay:Tile", "Stay:Ball", "ball.Stay:Tile",
             "Stay:Ball", "ball.Stay:Tile", "Exit:Ball", "ball.Exit:Tile"],
            Contacts(journal));
    }

    [Fact]
    public void SphereNearABoxCornerIsNotAContact()
    {
        var (w, ball, _, journal) = BallAndTile();
        // Inside the box grown by the radius, but outside the rounded corner.
        ball.Transform.Position = new Vector3(0.58f, 0.33f, 0.58f);
        // The centre is 0.08 beyond the box on each axis, so about 0.139 from the corner, more
        // than the radius of 0.1.
        w.Run(2);
        Assert.Empty(Contacts(journal));
    }

    [Fact]
    public void ATeleportIsNotSwept()
    {
        var (w, ball, _, journal) = BallAndTile();
        ball.Transform.Position = new Vector3(0, 10, 0);
        w.Run(1);
        ball.Transform.Position = new Vector3(0, -10, 0);
        // Must come after the move and before the next step; otherwise the path from 10 to -10
        // would cross the tile and be reported.
        w.Kernel.Triggers.Teleported(ball);
        w.Run(2);
        Assert.Empty(Contacts(journal));
    }

    [Fact]
    public void IgnoredLayersAndInactiveCollidersDoNotMeet()
    {
        var (w, ball, tile, journal) = BallAndTile();
        ball.GetComponent<SphereCollider>()!.Layer = 3;
        w.Kernel.Triggers.IgnoreLayerCollision(0, 3);
        w.Run(2);
        Assert.Empty(Contacts(journal));

        w.Kernel.Triggers.IgnoreLayerCollision(0, 3, ignore: false);
        tile.SetActive(false);
        w.Run(2);
        Assert.Empty(Contacts(journal));
        tile.SetActive(true);
        w.Run(1);
        Assert.Contains("ball.Enter:Tile", Contacts(journal));
    }

    [Fact]
    public void ScaledParentsScaleTheirCollidersVolumes()
    {
        var (w, ball, tile, journal) = BallAndTile();
        tile.Transform.LocalScale = new Vector3(10, 1, 1);
        // Half the scaled width is 5, so x = 4.5 lies inside; unscaled, the tile would end at 0.5.
        ball.Transform.Position = new Vector3(4.5f, 0, 0);
        w.Run(1);
        Assert.Contains("ball.Enter:Tile", Contacts(journal));
    }
}
