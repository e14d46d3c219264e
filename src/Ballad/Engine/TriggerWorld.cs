using System.Buffers;
using System.Numerics;

namespace Ballad.Engine;

/// <summary>
/// Finds trigger contacts once per frame. Each collider is swept from where it was last frame to
/// where it is now, so a fast ball cannot pass a thin tile between two frames unreported.
/// </summary>
public sealed class TriggerWorld
{
    sealed class Entry(Collider collider)
    {
        public readonly Collider Collider = collider;
        public Vector3 PrevCenter;
        public Vector3 PrevExtents;
        public bool HasPrev;
        public Vector3 Center;
        public Vector3 Extents;
        public float Radius;
        public bool Changed;
    }

    readonly List<Entry> entries = [];
    readonly Dictionary<Collider, Entry> byCollider = [];
    HashSet<(Collider, Collider)> touching = [];
    HashSet<(Collider, Collider)> next = [];
    readonly List<(Collider a, Collider b, int kind)> events = [];
    Comparison<(Collider a, Collider b, int kind)>? byOrder;
    readonly uint[] layerMasks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    long lastId;

    public int Count => entries.Count;

    /// <summary>Stops (or restores) contacts between two layers.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore)
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        else
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
    }

    internal void Add(Collider c)
    {
        if (byCollider.ContainsKey(c))
        {
            return;
        }
        if (c.ContactId == 0)
        {
            c.ContactId = ++lastId;
        }
        // Objects are placed after their colliders are added, so history starts at the next frame.
        var e = new Entry(c);
        entries.Add(e);
        byCollider[c] = e;
    }

    internal void Remove(Collider c)
    {
        if (byCollider.Remove(c, out var e))
        {
            entries.Remove(e);
            touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
        }
    }

    /// <summary>
    /// The object was moved by a jump cut (a rebuild, a respawn): its next frame is not swept
    /// from where it was, so it does not touch everything in between.
    /// </summary>
    public void Teleported(GameObject go)
    {
        // Walked by index: a tile is placed anew every few frames, and nothing runs meanwhile that could change the tree.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsDestroyed: false } c && byCollider.TryGetValue(c, out var e))
            {
                e.HasPrev = false;
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Teleported(children[i].GameObject);
        }
    }

    public bool AreTouching(Collider a, Collider b) => touching.Contains(Key(a, b));

    internal void Step()
    {
        foreach (var e in entries)
        {
            var (c, ex, r) = e.Collider.WorldShape();
            e.Center = c;
            e.Extents = ex;
            e.Radius = r;
            if (!e.HasPrev)
            {
                e.PrevCenter = c;
                e.PrevExtents = ex;
            }
            e.Changed = !e.HasPrev || c != e.PrevCenter || ex != e.PrevExtents;
        }

        next.Clear();
        for (var i = 0; i < entries.Count; i++)
        {
            var a = entries[i];
            var maskA = layerMasks[a.Collider.Layer & 31];
            for (var j = i + 1; j < entries.Count; j++)
            {
                var b = entries[j];
                if ((maskA & (1u << (b.Collider.Layer & 31))) == 0)
                {
                    continue;
                }
                if (a.Collider.GameObject == b.Collider.GameObject)
                {
                    continue;
                }
                var key = Key(a.Collider, b.Collider);
                // Two still colliders apart last frame stay apart; touching ones are re-checked,
                // since last frame's contact may have come from a sweep that has since ended.
                if (!a.Changed && !b.Changed && !touching.Contains(key))
                {
                    continue;
                }
                if (Overlaps(a, b))
                {
                    next.Add(key);
                }
            }
        }

        events.Clear();
        foreach (var p in next)
        {
            events.Add((p.Item1, p.Item2, touching.Contains(p) ? 1 : 0));
        }
        foreach (var p in touching)
        {
            if (!next.Contains(p))
            {
                events.Add((p.Item1, p.Item2, 2));
            }
        }
        (touching, next) = (next, touching);

        foreach (var e in entries)
        {
            e.PrevCenter = e.Center;
            e.PrevExtents = e.Extents;
            e.HasPrev = true;
        }

        // Registration order keeps runs deterministic.
        events.Sort(byOrder ??= (x, y) => Order(x).CompareTo(Order(y)));
        foreach (var (a, b, kind) in events)
        {
            Dispatch(a, b, kind);
            Dispatch(b, a, kind);
        }
    }

    long Order((Collider a, Collider b, int kind) ev)
    {
        var ia = byCollider.TryGetValue(ev.a, out var ea) ? entries.IndexOf(ea) : int.MaxValue / 2;
        var ib = byCollider.TryGetValue(ev.b, out var eb) ? entries.IndexOf(eb) : int.MaxValue / 2;
        return ((long)Math.Min(ia, ib) << 32) | (uint)Math.Max(ia, ib);
    }

    static void Dispatch(Collider self, Collider other, int kind)
    {
        var go = self.GameObject;
        if (go.IsDestroyed)
        {
            return;
        }
        // The handlers may add or remove components: they run over a copy, rented, not made each time.
        var components = go.Components;
        var count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                copy[i] = components[i];
            }
            for (var i = 0; i < count; i++)
            {
                var c = copy[i];
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }
                switch (kind)
                {
                    case 0:
                        c.OnTriggerEnter(other);
                        break;
                    case 1:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }

    // Ordered by a stable id, so a pair keeps its key when colliders are re-added in another order.
    static (Collider, Collider) Key(Collider a, Collider b) => a.ContactId < b.ContactId ? (a, b) : (b, a);

    static bool Overlaps(Entry a, Entry b)
    {
        // Motion of a relative to b over the frame, from rel0 to rel1.
        var rel0 = a.PrevCenter - b.PrevCenter;
        var rel1 = a.Center - b.Center;
        if (a.Radius >= 0f && b.Radius >= 0f)
        {
            var r = a.Radius + b.Radius;
            return SegmentPointDistanceSquared(rel0, rel1) <= r * r;
        }
        if (rel0 == rel1)
        {
            if (a.Radius >= 0f || b.Radius >= 0f)
            {
                // Resting sphere against a box: exact distance.
                var (sphere, box, d) = a.Radius >= 0f ? (a, b, rel1) : (b, a, -rel1);
                var q = Vector3.Clamp(d, -box.Extents, box.Extents);
                return Vector3.DistanceSquared(q, d) <= sphere.Radius * sphere.Radius;
            }
            var ext = a.Extents + b.Extents;
            return MathF.Abs(rel1.X) <= ext.X && MathF.Abs(rel1.Y) <= ext.Y && MathF.Abs(rel1.Z) <= ext.Z;
        }
        return SegmentHitsBox(rel0, rel1, a.Extents + b.Extents);
    }

    static float SegmentPointDistanceSquared(Vector3 p0, Vector3 p1)
    {
        var d = p1 - p0;
        var len2 = d.LengthSquared();
        var t = len2 > 0f ? Math.Clamp(-Vector3.Dot(p0, d) / len2, 0f, 1f) : 0f;
        return (p0 + d * t).LengthSquared();
    }

    /// <summary>Slab test of the segment p0-p1 against the box of half size e at the origin.</summary>
    static bool SegmentHitsBox(Vector3 p0, Vector3 p1, Vector3 e)
    {
        var d = p1 - p0;
        float tMin = 0f, tMax = 1f;
        return Slab(p0.X, d.X, e.X, ref tMin, ref tMax) && Slab(p0.Y, d.Y, e.Y, ref tMin, ref tMax) && Slab(p0.Z, d.Z, e.Z, ref tMin, ref tMax);
    }

    static bool Slab(float p, float d, float e, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return MathF.Abs(p) <= e;
        }
        var t1 = (-e - p) / d;
        var t2 = (e - p) / d;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }
}
