using System.Numerics;

namespace Halvane.Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (X and Z) holding live colliders by the cells their bounds
/// cover, so a query visits only what is near. A collider whose bounds would cover more than
/// <see cref="MaxCellsPerCollider"/> cells (the town's edge, a level-wide trigger) is kept in a
/// short list of large ones that every query also visits. A cell that empties goes to a stack of
/// spare cells, and the next cell a moving collider needs takes one from there: an ambulance
/// driving onto ground it has never been on allocates nothing once there are as many cells as are
/// ever held at once. A few spare cells are made with the grid, and scenery (static colliders)
/// never takes those (only spares beyond them) but makes its own, each with room left for a few moving colliders, so the
/// first walk onto ground nothing has stood on, or into a cell full of scenery, allocates nothing
/// either.
/// </summary>
internal sealed class BroadPhaseGrid
{
    public const int MaxCellsPerCollider = 256;

    // Spare cells made with the grid, for moving colliders only.
    private const int SpareCells = 32;

    // Room a cell of scenery keeps for moving colliders beside it.
    private const int MovingRoom = 4;

    private readonly Dictionary<long, List<Collider>> _cells = new(CellKeyComparer.Instance);
    private readonly List<Collider> _large = [];
    private readonly Stack<List<Collider>> _spare = new();
    private float _cellSize;
    private float _inverse;
    private int _stamp;

    public BroadPhaseGrid(float cellSize)
    {
        SetCellSize(cellSize);
        for (var i = 0; i < SpareCells; i++)
        {
            _spare.Push(new List<Collider>(MovingRoom));
        }
    }

    public float CellSize => _cellSize;

    /// <summary>Colliders in the list of large ones (for tests).</summary>
    public int LargeCount => _large.Count;

    /// <summary>Changes the cell size; the caller re-inserts what it holds.</summary>
    public void SetCellSize(float cellSize)
    {
        _cellSize = cellSize;
        _inverse = 1f / cellSize;
        _cells.Clear();
        _large.Clear();
    }

    /// <summary>Files a collider under the cells of its current volume's bounds.</summary>
    public void Insert(Collider c)
    {
        var span = SpanOf(c.Volume.Min, c.Volume.Max);
        c.Cells = span;
        if (span.IsLarge)
        {
            c.GridSlot = _large.Count;
            _large.Add(c);
            return;
        }

        for (var x = span.MinX; x <= span.MaxX; x++)
        {
            for (var z = span.MinZ; z <= span.MaxZ; z++)
            {
                var key = Key(x, z);
                var scenery = c.SceneObject.IsStatic;
                if (!_cells.TryGetValue(key, out var cell))
                {
                    // Scenery takes a spare only beyond the ones kept for moving colliders (a
                    // scene built again after one put away takes back the cells it left).
                    cell = _spare.Count > (scenery ? SpareCells : 0) ? _spare.Pop() : new List<Collider>(MovingRoom);
                    _cells.Add(key, cell);
                    if (scenery && _cells.Capacity < _cells.Count + SpareCells)
                    {
                        // Room in the table too for the cells moving colliders take beside it.
                        _cells.EnsureCapacity(Math.Max(_cells.Count + SpareCells, _cells.Count * 2));
                    }
                }

                cell.Add(c);
                if (scenery && cell.Capacity < cell.Count + MovingRoom)
                {
                    cell.Capacity = Math.Max(cell.Count + MovingRoom, cell.Capacity * 2);
                }
            }
        }
    }

    public void Remove(Collider c)
    {
        var span = c.Cells;
        if (span.IsLarge)
        {
            // Swap the last one into the gap; the list's order does not matter.
            var last = _large[^1];
            _large[c.GridSlot] = last;
            last.GridSlot = c.GridSlot;
            _large.RemoveAt(_large.Count - 1);
        }
        else
        {
            for (var x = span.MinX; x <= span.MaxX; x++)
            {
                for (var z = span.MinZ; z <= span.MaxZ; z++)
                {
                    var key = Key(x, z);
                    var cell = _cells[key];
                    var i = cell.IndexOf(c);
                    cell[i] = cell[^1];
                    cell.RemoveAt(cell.Count - 1);
                    if (cell.Count == 0)
                    {
                        _cells.Remove(key);
                        _spare.Push(cell);
                    }
                }
            }
        }

        c.Cells = default;
        c.GridSlot = -1;
    }

    /// <summary>Refiles a collider whose volume changed, if its cells did.</summary>
    public void Update(Collider c)
    {
        var span = SpanOf(c.Volume.Min, c.Volume.Max);
        if (span == c.Cells)
        {
            return;
        }

        Remove(c);
        Insert(c);
    }

    /// <summary>
    /// Appends every collider whose cells meet the bounds [min, max] (each once), and every large
    /// one; false, with nothing appended, when the bounds cover so many cells that the caller is
    /// better off visiting everything.
    /// </summary>
    public bool Query(Vector2 min, Vector2 max, List<Collider> results)
    {
        var span = SpanOf(min, max);
        if (span.IsLarge)
        {
            return false;
        }

        var stamp = ++_stamp;
        for (var x = span.MinX; x <= span.MaxX; x++)
        {
            for (var z = span.MinZ; z <= span.MaxZ; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell))
                {
                    continue;
                }

                for (var i = 0; i < cell.Count; i++)
                {
                    var c = cell[i];
                    if (c.QueryStamp != stamp)
                    {
                        c.QueryStamp = stamp;
                        results.Add(c);
                    }
                }
            }
        }

        results.AddRange(_large);
        return true;
    }

    /// <summary>Whether the collider is filed exactly under the cells of its volume's bounds (for tests).</summary>
    public bool IsFiledCorrectly(Collider c)
    {
        var span = SpanOf(c.Volume.Min, c.Volume.Max);
        if (span != c.Cells)
        {
            return false;
        }

        if (span.IsLarge)
        {
            return c.GridSlot >= 0 && c.GridSlot < _large.Count && _large[c.GridSlot] == c;
        }

        for (var x = span.MinX; x <= span.MaxX; x++)
        {
            for (var z = span.MinZ; z <= span.MaxZ; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell) || !cell.Contains(c))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Entries across all cells and the large list (for tests: each live collider once per cell).</summary>
    public int EntryCount()
    {
        var count = _large.Count;
        foreach (var cell in _cells.Values)
        {
            count += cell.Count;
        }

        return count;
    }

    private CellSpan SpanOf(Vector2 min, Vector2 max)
    {
        // Bounds far outside any town (or not numbers at all) go to the large list rather than
        // overflow the cell indices.
        var lo = min * _inverse;
        var hi = max * _inverse;
        if (!(MathF.Abs(lo.X) < 1e6f && MathF.Abs(lo.Y) < 1e6f && MathF.Abs(hi.X) < 1e6f && MathF.Abs(hi.Y) < 1e6f))
        {
            return CellSpan.Large;
        }

        var span = new CellSpan((int)MathF.Floor(lo.X), (int)MathF.Floor(lo.Y), (int)MathF.Floor(hi.X), (int)MathF.Floor(hi.Y));
        var cells = ((long)(span.MaxX - span.MinX + 1)) * (span.MaxZ - span.MinZ + 1);
        return cells > MaxCellsPerCollider ? CellSpan.Large : span;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    // A long's own hash folds its halves together (x ^ z), which sends a town's worth of cells to
    // a few hundred buckets; spread the bits first.
    private sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long obj) => (int)(((ulong)obj * 0x9E3779B97F4A7C15UL) >> 32);
    }
}

/// <summary>The cells a collider is filed under: an inclusive rectangle of cell indices, or the large list.</summary>
internal readonly record struct CellSpan(int MinX, int MinZ, int MaxX, int MaxZ)
{
    public static readonly CellSpan Large = new(1, 1, 0, 0);

    public bool IsLarge => MaxX < MinX;
}
