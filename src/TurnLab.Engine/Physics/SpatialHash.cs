namespace TurnLab.Engine.Physics;

/// <summary>
/// The broadphase: colliders filed by the grid cells their bounds cover, so a query looks at
/// nearby colliders only. Very large colliders (floors, death zones) sit in one list that every
/// query checks. Cell lists are reused, so moving colliders allocate nothing once warm.
/// </summary>
internal sealed class SpatialHash
{
    private const float CellSize = 4f;
    private const int MaxCellsPerCollider = 256;

    private readonly Dictionary<long, List<Collider>> cells = [];
    private readonly Stack<List<Collider>> spareLists = new();
    private readonly List<Collider> large = [];
    private int stamp;

    public void Insert(Collider c, in Aabb bounds)
    {
        var range = CellRange(bounds);
        c.Cells = range;
        var count = (long)(range.X1 - range.X0 + 1) * (range.Y1 - range.Y0 + 1) * (range.Z1 - range.Z0 + 1);
        if (count > MaxCellsPerCollider)
        {
            c.InLargeList = true;
            large.Add(c);
            return;
        }

        c.InLargeList = false;
        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var y = range.Y0; y <= range.Y1; y++)
            {
                for (var z = range.Z0; z <= range.Z1; z++)
                {
                    var key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var list))
                    {
                        list = spareLists.Count > 0 ? spareLists.Pop() : [];
                        cells.Add(key, list);
                    }

                    list.Add(c);
                }
            }
        }
    }

    public void Remove(Collider c)
    {
        if (c.InLargeList)
        {
            large.Remove(c);
            c.InLargeList = false;
            return;
        }

        var range = c.Cells;
        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var y = range.Y0; y <= range.Y1; y++)
            {
                for (var z = range.Z0; z <= range.Z1; z++)
                {
                    var key = Key(x, y, z);
                    if (cells.TryGetValue(key, out var list))
                    {
                        RemoveUnordered(list, c);
                        if (list.Count == 0)
                        {
                            cells.Remove(key);
                            spareLists.Push(list);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Refiles a collider whose bounds changed; nothing happens while it stays in the same cells.</summary>
    public void Update(Collider c, in Aabb bounds)
    {
        if (!c.InLargeList && CellRange(bounds) == c.Cells)
        {
            return;
        }

        Remove(c);
        Insert(c, bounds);
    }

    /// <summary>Adds to <paramref name="results"/> every collider whose cells touch <paramref name="bounds"/>, each once.</summary>
    public void Query(in Aabb bounds, List<Collider> results)
    {
        stamp++;
        var range = CellRange(bounds);
        var count = (long)(range.X1 - range.X0 + 1) * (range.Y1 - range.Y0 + 1) * (range.Z1 - range.Z0 + 1);
        if (count > MaxCellsPerCollider * 16L)
        {
            // A huge query: walking the filed cells is cheaper than walking the range.
            foreach (var list in cells.Values)
            {
                AddUnseen(list, results);
            }
        }
        else
        {
            for (var x = range.X0; x <= range.X1; x++)
            {
                for (var y = range.Y0; y <= range.Y1; y++)
                {
                    for (var z = range.Z0; z <= range.Z1; z++)
                    {
                        if (cells.TryGetValue(Key(x, y, z), out var list))
                        {
                            AddUnseen(list, results);
                        }
                    }
                }
            }
        }

        AddUnseen(large, results);
    }

    private static (int X0, int Y0, int Z0, int X1, int Y1, int Z1) CellRange(in Aabb b) => (
        Cell(b.Min.X), Cell(b.Min.Y), Cell(b.Min.Z), Cell(b.Max.X), Cell(b.Max.Y), Cell(b.Max.Z));

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    // The order inside a cell does not matter (queries collect from many cells), so the last
    // entry fills the gap instead of shifting the whole list.
    private static void RemoveUnordered(List<Collider> list, Collider c)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], c))
            {
                var last = list.Count - 1;
                list[i] = list[last];
                list.RemoveAt(last);
                return;
            }
        }
    }

    private void AddUnseen(List<Collider> list, List<Collider> results)
    {
        foreach (var c in list)
        {
            if (c.QueryStamp != stamp)
            {
                c.QueryStamp = stamp;
                results.Add(c);
            }
        }
    }
}
