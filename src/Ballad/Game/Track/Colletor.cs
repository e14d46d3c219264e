using System.Numerics;
using Ballad.Engine;

using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>
/// The zone the passed tiles fall into: it rides below the ball, and what it reaches is put back
/// into play (tiles placed again ahead, boost-road pieces moved up the road).
/// </summary>
public sealed class Colletor : Component
{
    /// <summary>How far below the ball the zone's top edge rides.</summary>
    public float depth = 12f;

    /// <summary>A jump of the ball larger than this is a cut (rebuild, continue), not motion.</summary>
    public float cutDistance = 60f;

    /// <summary>Road pieces recycled by one pass (the boost road's size).</summary>
    public int roadPieces = TrackContent.BoostRoadPieces;

    Vector3 last;
    bool placed;
    BoxCollider? box;

    protected internal override void Update() => Follow();

    /// <summary>Rides below the ball, on the track's axis.</summary>
    public void Follow()
    {
        if (Instance<Ball>() is not { } ball)
        {
            return;
        }
        var bp = ball.Transform.Position;
        box ??= GetComponent<BoxCollider>();
        var half = (box?.Size.Y ?? 0f) * 0.5f;
        var p = new Vector3(Instance<Spawner>()?.axisX ?? 0f, bp.Y - depth - half, bp.Z);
        Transform.Position = p;
        if (!placed || Vector3.Distance(p, last) > cutDistance)
        {
            Kernel.Triggers.Teleported(GameObject);
        }
        placed = true;
        last = p;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        switch (go.Tag)
        {
            case "Tree":
                go.Transform.Position += new Vector3(0f, 0f, 120f);
                break;
            case "ScoreEffect":
                go.SetActive(false);
                break;
            case "BoostRoad":
                if (Instance<Ball>()?.ph.boosting == true)
                {
                    var p = go.Transform.Position;
                    go.Transform.Position = new Vector3(Instance<Spawner>()?.axisX ?? 0f, p.Y + Physics2.BOOST_ROAD_SPAN * roadPieces, p.Z);
                    Kernel.Triggers.Teleported(go);
                    go.GetComponent<Diamond>()?.Show();
                }
                break;
            case "Block":
                if (!(Instance<Ball>()?.ph.boosting == true && Instance<GameController>()?.isBoost == true))
                {
                    Instance<Spawner>()?.HitByColector(go.Transform.Parent?.Name ?? go.Name);
                }
                break;
        }
    }
}
