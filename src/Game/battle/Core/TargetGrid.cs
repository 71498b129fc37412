using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Where one side's units stand, in square cells, so a target search looks only at the units in the cells its
/// reach covers instead of at the whole side. It finds exactly what a look at every unit finds, in the side's
/// order: a unit's transform tells the grid when it moves, the grid files it again before the next search, and the
/// finds are put back into the order the units joined the side (the side's list only grows at its end).
/// A unit that does not stand directly under the battle is looked at on every search.
/// </summary>
internal sealed class TargetGrid
{
    private const float CellSize = 4f;

    // Cells hash into a fixed table of buckets; a bucket may hold several cells, which costs a distance check and
    // never a miss. The last bucket holds the units that are looked at on every search.
    private const int Buckets = 2048;
    private const int Always = Buckets;

    // Below this many units a plain look at each is as quick.
    private const int SmallSide = 48;

    private readonly List<UnitController>?[] _buckets = new List<UnitController>?[Buckets + 1];
    private readonly List<UnitController> _dirty = [];
    private readonly List<UnitController> _members = [];
    private Transform? _anchor;
    private Vector3 _anchorPosition;
    private Vector3 _anchorScale;
    private float _anchorAngle;
    private bool _anchorRoot;
    private long _joined;
    private int _search;

    private readonly IComparer<UnitController> _joinOrder = Comparer<UnitController>.Create(static (a, b) => a._gridOrder.CompareTo(b._gridOrder));

    /// <summary>A unit joined the end of the side's list.</summary>
    public void Join(UnitController unit)
    {
        if (unit._grid == this && unit._gridBucket >= 0)
        {
            return;
        }
        unit._grid?.Leave(unit);
        unit._grid = this;
        unit._gridOrder = ++_joined;
        unit._gridBucket = -1;
        _members.Add(unit);
        unit.Transform.Watch(unit);
        File(unit);
    }

    /// <summary>A unit left the side's list.</summary>
    public void Leave(UnitController unit)
    {
        if (unit._grid != this)
        {
            return;
        }
        Unfile(unit);
        unit.Transform.Watch(null);
        unit._grid = null;
        _members.Remove(unit);
    }

    /// <summary>The unit's transform moved: it is filed again before the next search.</summary>
    public void Moved(UnitController unit)
    {
        if (!unit._gridDirty)
        {
            unit._gridDirty = true;
            _dirty.Add(unit);
        }
    }

    /// <summary>
    /// Adds to <paramref name="inRange"/> (nearer than <paramref name="range"/>) and <paramref name="inSight"/>
    /// (else nearer than <paramref name="sight"/>) the side's units that <paramref name="self"/> may aim
    /// <paramref name="skill"/> at, in the side's order; false when the grid cannot answer and the caller looks at
    /// every unit.
    /// </summary>
    public bool Search(List<UnitController> side, Transform anchor, UnitController self, UnitSkill? skill, Vector2 here, float range, float sight,
        List<UnitController> inRange, List<UnitController> inSight)
    {
        var reach = MathF.Max(range, sight);
        if (side.Count < SmallSide || !float.IsFinite(reach) || !float.IsFinite(here.X) || !float.IsFinite(here.Y))
        {
            return false;
        }
        if (!InStep(side, anchor))
        {
            Rebuild(side, anchor);
        }
        Refile();
        // A little more than the reach: the rounding of a distance never hides a unit at its edge.
        var padX = reach + 0.01f + ((MathF.Abs(here.X) + reach) * 1e-5f);
        var padY = reach + 0.01f + ((MathF.Abs(here.Y) + reach) * 1e-5f);
        var x0 = Cell(here.X - padX);
        var x1 = Cell(here.X + padX);
        var y0 = Cell(here.Y - padY);
        var y1 = Cell(here.Y + padY);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > Buckets / 4)
        {
            return false;
        }
        var firstInRange = inRange.Count;
        var firstInSight = inSight.Count;
        var search = ++_search;
        for (var cx = x0; cx <= x1; cx++)
        {
            for (var cy = y0; cy <= y1; cy++)
            {
                Look(_buckets[Bucket(cx, cy)], search, self, skill, here, range, sight, inRange, inSight);
            }
        }
        Look(_buckets[Always], search, self, skill, here, range, sight, inRange, inSight);
        SortFrom(inRange, firstInRange);
        SortFrom(inSight, firstInSight);
        return true;
    }

    private static void Look(List<UnitController>? bucket, int search, UnitController self, UnitSkill? skill, Vector2 here, float range, float sight,
        List<UnitController> inRange, List<UnitController> inSight)
    {
        if (bucket is null)
        {
            return;
        }
        for (var i = 0; i < bucket.Count; i++)
        {
            var c = bucket[i];
            if (c._gridSearch == search)
            {
                continue; // two cells of the window share this bucket
            }
            c._gridSearch = search;
            if (!BattleManager.Candidate(self, c, skill))
            {
                continue;
            }
            var d = Vector2.Distance(here, c.Position2D);
            if (d < range)
            {
                inRange.Add(c);
            }
            else if (d < sight)
            {
                inSight.Add(c);
            }
        }
    }

    private void SortFrom(List<UnitController> list, int first)
    {
        if (list.Count - first > 1)
        {
            list.Sort(first, list.Count - first, _joinOrder);
        }
    }

    // The grid holds exactly the side's list and the battle has not moved since the units were filed.
    private bool InStep(List<UnitController> side, Transform anchor)
    {
        return _anchor == anchor && (anchor.Parent is null) == _anchorRoot && anchor.LocalPosition == _anchorPosition
            && anchor.LocalScale == _anchorScale && anchor.LocalAngle == _anchorAngle && _members.Count == side.Count;
    }

    private void Rebuild(List<UnitController> side, Transform anchor)
    {
        foreach (var m in _members.ToArray())
        {
            Leave(m);
        }
        _anchor = anchor;
        _anchorRoot = anchor.Parent is null;
        _anchorPosition = anchor.LocalPosition;
        _anchorScale = anchor.LocalScale;
        _anchorAngle = anchor.LocalAngle;
        foreach (var u in side)
        {
            Join(u);
        }
    }

    private void Refile()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var u = _dirty[i];
            u._gridDirty = false;
            if (u._grid == this)
            {
                File(u);
            }
        }
        _dirty.Clear();
    }

    private void File(UnitController unit)
    {
        var bucket = Always;
        var t = unit.Transform;
        var parent = t.Parent;
        if (_anchorRoot && (parent is null || parent == _anchor))
        {
            var p = unit.Position2D;
            if (float.IsFinite(p.X) && float.IsFinite(p.Y))
            {
                bucket = Bucket(Cell(p.X), Cell(p.Y));
            }
        }
        if (bucket == unit._gridBucket)
        {
            return;
        }
        Unfile(unit);
        var list = _buckets[bucket] ??= [];
        unit._gridBucket = bucket;
        unit._gridSlot = list.Count;
        list.Add(unit);
    }

    private void Unfile(UnitController unit)
    {
        if (unit._gridBucket < 0)
        {
            return;
        }
        var list = _buckets[unit._gridBucket]!;
        var last = list[^1];
        list[unit._gridSlot] = last;
        last._gridSlot = unit._gridSlot;
        list.RemoveAt(list.Count - 1);
        unit._gridBucket = -1;
    }

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    private static int Bucket(int cx, int cy) => (int)((uint)((cx * 73856093) ^ (cy * 19349663)) % Buckets);
}
