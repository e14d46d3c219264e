/*
 * Checks transform arithmetic: composition with a parent, reparenting, Euler conversion and lookup
 * by path. Positions and scales are compared within a small tolerance, since they pass through
 * float rotations and divisions.
 */
using System.Numerics;
using Ballad.Engine;

namespace Ballad.Tests.Engine;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPositionComposesParentScaleRotationAndTranslation()
    {
        var w = new TestWorld();
        var parent = w.Create("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Mathf.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.Create("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        var expected = new Vector3(10, 0, 0) + Vector3.Transform(new Vector3(0, 0, 2), Mathf.Euler(0, 90, 0));
        Near(expected, child.Position);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Setting the world position goes back through the parent: the offset (0, 4, 0) lies on
        // the rotation axis, so only the scale of 2 acts and the local position becomes (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseUnlessAskedNotTo()
    {
        var w = new TestWorld();
        var a = w.Create("a").Transform;
        a.LocalPosition = new Vector3(1, 2, 3);
        var b = w.Create("b").Transform;
        b.LocalPosition = new Vector3(5, 5, 5);
        b.LocalScale = new Vector3(2, 2, 2);

        a.SetParent(b);
        Near(new Vector3(1, 2, 3), a.Position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);

        a.SetParent(null);
        // Detaching left the local position equal to the world one, (1, 2, 3). Without
        // worldPositionStays those numbers are kept as local, so the object moves in the world, to
        // (7, 9, 11).
        a.SetParent(b, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), a.LocalPosition);
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(0f, 270f, 15f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var back = Mathf.Euler(Mathf.ToEuler(q));
        // q and -q are the same rotation, and the angles may come back in another form, so
        // rotations are compared by the size of their dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void FindWalksNamePaths()
    {
        var w = new TestWorld();
        var tile = w.Create("Block 3").Transform;
        var top = w.Create("Top", tile).Transform;
        w.Create("Shadow", top);
        Assert.Same(top, tile.Find("Top"));
        Assert.Equal("Shadow", tile.Find("Top/Shadow")?.Name);
        // Shadow is a grandchild here, and a bare name matches direct children only.
        Assert.Null(tile.Find("Shadow"));
    }
}
