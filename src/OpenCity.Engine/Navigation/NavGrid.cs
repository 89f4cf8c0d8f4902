using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// The baked walkable surface: a square-cell grid on the ground plane. Each cell holds its area bits (0 =
/// not walkable), its surface height and a count of the carving obstacles that cover it. Path queries run
/// A* over it (8 neighbours, no corner cutting) and pull the cell path tight with line-of-sight checks.
/// All query buffers are kept and reused, so a query allocates nothing once they have grown.
/// </summary>
internal sealed class NavGrid
{
    public readonly float OriginX, OriginZ, CellSize, InvCell;
    public readonly int Width, Depth;
    public readonly int[] Area;
    public readonly float[] Height;
    public readonly ushort[] Carved;
    /// <summary>Area bits as the search sees them: 0 where carved.</summary>
    private readonly int[] _walk;

    private const float Sqrt2 = 1.41421356f;

    // A* state; a generation stamp replaces clearing between queries.
    private struct Node
    {
        public float G;
        public int Parent;
        public int Mark; // generation * 2 seen, + 1 closed
    }

    private readonly Node[] _nodes;
    private int _generation;
    private int[] _heapNode = new int[16384];
    private float[] _heapKey = new float[16384];
    private int _heapCount;
    private int[] _cellPath = new int[4096];
    private int _cellPathCount;

    /// <summary>Cost factor per area bit (index = bit number).</summary>
    public readonly float[] AreaCost = new float[32];
    private bool _uniformCost = true;
    private float _minCost = 1f;

    /// <summary>Cells expanded by the last search (for the benchmark and tests).</summary>
    public int LastExpanded;
    /// <summary>Expansion cap for one search; past it the path leads to the closest cell found.</summary>
    public int MaxExpansions = 200_000;
    /// <summary>
    /// Weight on the distance estimate. Just above 1 prefers deeper nodes among equals; higher values
    /// trade a little path length (mostly pulled straight again by smoothing) for far fewer expansions.
    /// </summary>
    public float HeuristicWeight = 2f;

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        InvCell = 1f / cellSize;
        Width = width;
        Depth = depth;
        int n = width * depth;
        Area = new int[n];
        Height = new float[n];
        Carved = new ushort[n];
        _walk = new int[n];
        _nodes = new Node[n];
        for (int i = 0; i < 32; i++) AreaCost[i] = 1f;
    }

    public int CellCount => Width * Depth;

    public void SetAreaCost(int bit, float cost)
    {
        AreaCost[bit] = cost;
        _uniformCost = true;
        _minCost = float.MaxValue;
        for (int i = 0; i < 32; i++)
        {
            if (AreaCost[i] != 1f) _uniformCost = false;
            if (AreaCost[i] < _minCost) _minCost = AreaCost[i];
        }
    }

    // ----- cells -----

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) * InvCell);
    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) * InvCell);
    public bool InGrid(int cx, int cz) => (uint)cx < (uint)Width && (uint)cz < (uint)Depth;
    public float CenterX(int cx) => OriginX + (cx + 0.5f) * CellSize;
    public float CenterZ(int cz) => OriginZ + (cz + 0.5f) * CellSize;

    public Vector3 CellCenter(int i)
    {
        int cz = i / Width, cx = i - cz * Width;
        return new Vector3(CenterX(cx), Height[i], CenterZ(cz));
    }

    public bool Passable(int i, int mask) => (_walk[i] & mask) != 0;

    /// <summary>Call after writing <see cref="Area"/> directly.</summary>
    public void RefreshWalk()
    {
        for (int i = 0; i < _walk.Length; i++) _walk[i] = Carved[i] == 0 ? Area[i] : 0;
    }

    public void AddCarve(int i)
    {
        if (Carved[i] < ushort.MaxValue) Carved[i]++;
        _walk[i] = 0;
    }

    public void RemoveCarve(int i)
    {
        if (Carved[i] > 0) Carved[i]--;
        if (Carved[i] == 0) _walk[i] = Area[i];
    }

    public bool Passable(int cx, int cz, int mask) => InGrid(cx, cz) && Passable(cz * Width + cx, mask);

    /// <summary>The cell under a point, or -1 outside the grid.</summary>
    public int CellAt(float x, float z)
    {
        int cx = CellX(x), cz = CellZ(z);
        return InGrid(cx, cz) ? cz * Width + cx : -1;
    }

    /// <summary>Whether the point stands on a walkable cell of the mask.</summary>
    public bool Walkable(float x, float z, int mask)
    {
        int i = CellAt(x, z);
        return i >= 0 && Passable(i, mask);
    }

    /// <summary>
    /// The walkable cell nearest to the point (by distance to the cell's closest edge) within
    /// <paramref name="maxDistance"/>; -1 when there is none.
    /// </summary>
    public int Nearest(float x, float z, float maxDistance, int mask, out Vector3 point)
    {
        point = default;
        int cx = CellX(x), cz = CellZ(z);
        if (InGrid(cx, cz) && Passable(cz * Width + cx, mask))
        {
            int i = cz * Width + cx;
            point = new Vector3(x, Height[i], z);
            return i;
        }
        if (!(maxDistance > 0f)) return -1;
        int rings = (int)MathF.Ceiling(maxDistance * InvCell) + 1;
        // Clamp the search to the grid: rings beyond it only find nothing.
        int far = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - Width)), Math.Max(Math.Abs(cz), Math.Abs(cz - Depth)));
        if (rings > far + 1) rings = far + 1;
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        for (int r = 1; r <= rings; r++)
        {
            // Every cell of ring r is at least (r - 1) cells away; stop once that beats the best found.
            float ringMin = (r - 1) * CellSize;
            if (best >= 0 && ringMin * ringMin > bestD2) break;
            if (ringMin * ringMin > bestD2) break;
            int z0 = cz - r, z1 = cz + r;
            for (int zz = z0; zz <= z1; zz++)
            {
                if ((uint)zz >= (uint)Depth) continue;
                bool edgeRow = zz == z0 || zz == z1;
                int step = edgeRow ? 1 : 2 * r;
                for (int xx = cx - r; xx <= cx + r; xx += step)
                {
                    if ((uint)xx >= (uint)Width) continue;
                    int i = zz * Width + xx;
                    if (!Passable(i, mask)) continue;
                    float px = Math.Clamp(x, OriginX + xx * CellSize, OriginX + (xx + 1) * CellSize);
                    float pz = Math.Clamp(z, OriginZ + zz * CellSize, OriginZ + (zz + 1) * CellSize);
                    float dx = px - x, dz = pz - z, d2 = dx * dx + dz * dz;
                    if (d2 <= bestD2)
                    {
                        bestD2 = d2;
                        best = i;
                        // Keep the point a hair inside the cell so it reads back as walkable.
                        float inset = CellSize * 0.01f;
                        px = Math.Clamp(px, OriginX + xx * CellSize + inset, OriginX + (xx + 1) * CellSize - inset);
                        pz = Math.Clamp(pz, OriginZ + zz * CellSize + inset, OriginZ + (zz + 1) * CellSize - inset);
                        point = new Vector3(px, Height[i], pz);
                    }
                }
            }
        }
        return best;
    }

    // ----- line of sight -----

    /// <summary>Whether the straight segment between two points crosses only walkable cells of the mask.</summary>
    public bool LineOfSight(float ax, float az, float bx, float bz, int mask)
    {
        float gx0 = (ax - OriginX) * InvCell, gz0 = (az - OriginZ) * InvCell;
        float gx1 = (bx - OriginX) * InvCell, gz1 = (bz - OriginZ) * InvCell;
        int x = (int)MathF.Floor(gx0), z = (int)MathF.Floor(gz0);
        int xe = (int)MathF.Floor(gx1), ze = (int)MathF.Floor(gz1);
        if (!Passable(x, z, mask) || !Passable(xe, ze, mask)) return false;
        float dx = gx1 - gx0, dz = gz1 - gz0;
        int sx = dx > 0 ? 1 : (dx < 0 ? -1 : 0);
        int sz = dz > 0 ? 1 : (dz < 0 ? -1 : 0);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tx = sx > 0 ? (x + 1 - gx0) * tdx : (sx < 0 ? (gx0 - x) * tdx : float.MaxValue);
        float tz = sz > 0 ? (z + 1 - gz0) * tdz : (sz < 0 ? (gz0 - z) * tdz : float.MaxValue);
        int guard = Math.Abs(xe - x) + Math.Abs(ze - z) + 2;
        while ((x != xe || z != ze) && guard-- > 0)
        {
            float diff = tx - tz;
            if (MathF.Abs(diff) < 1e-6f)
            {
                // Through a corner: both side cells must be open, as for a diagonal step.
                if (!Passable(x + sx, z, mask) || !Passable(x, z + sz, mask)) return false;
                x += sx;
                z += sz;
                tx += tdx;
                tz += tdz;
            }
            else if (diff < 0)
            {
                x += sx;
                tx += tdx;
            }
            else
            {
                z += sz;
                tz += tdz;
            }
            if (!Passable(x, z, mask)) return false;
        }
        return true;
    }

    // ----- path search -----

    private float CellCost(int i, int mask)
    {
        if (_uniformCost) return 1f;
        int bits = _walk[i] & mask;
        return AreaCost[System.Numerics.BitOperations.TrailingZeroCount(bits)];
    }

    private float Heuristic(int cx, int cz, int gx, int gz)
    {
        int dx = Math.Abs(cx - gx), dz = Math.Abs(cz - gz);
        int mn = dx < dz ? dx : dz, mx = dx < dz ? dz : dx;
        return (mx + (Sqrt2 - 1f) * mn) * CellSize * _minCost;
    }

    /// <summary>
    /// Finds a path of corners from <paramref name="from"/> to <paramref name="to"/> (both snapped to the
    /// nearest walkable cell within <paramref name="snap"/>). Returns 2 for a complete path, 1 for a
    /// partial one (to the reachable cell closest to the goal) and 0 when no path starts.
    /// </summary>
    public int FindPath(Vector3 from, Vector3 to, int mask, float snap, List<Vector3> corners)
    {
        corners.Clear();
        int s = Nearest(from.X, from.Z, snap, mask, out var sp);
        if (s < 0) return 0;
        int goal = Nearest(to.X, to.Z, snap, mask, out var gp);
        if (goal < 0)
        {
            // An unreachable goal: head for the closest point the search can reach.
            gp = new Vector3(to.X, to.Y, to.Z);
        }
        if (goal >= 0 && LineOfSight(sp.X, sp.Z, gp.X, gp.Z, mask))
        {
            corners.Add(sp);
            corners.Add(gp);
            return 2;
        }

        int gcx = goal >= 0 ? goal % Width : Math.Clamp(CellX(to.X), 0, Width - 1);
        int gcz = goal >= 0 ? goal / Width : Math.Clamp(CellZ(to.Z), 0, Depth - 1);
        int reached = Search(s, goal, gcx, gcz, mask, out int closest);
        bool complete = reached >= 0;
        int end = complete ? reached : closest;

        // Walk back from the end cell.
        _cellPathCount = 0;
        for (int c = end; c >= 0; c = _nodes[c].Parent)
        {
            if (_cellPathCount == _cellPath.Length) Array.Resize(ref _cellPath, _cellPath.Length * 2);
            _cellPath[_cellPathCount++] = c;
            if (c == s) break;
        }
        Array.Reverse(_cellPath, 0, _cellPathCount);
        Vector3 endPoint = complete ? gp : CellCenter(end);
        Smooth(sp, endPoint, mask, corners);
        return complete ? 2 : 1;
    }

    /// <summary>A* from cell s toward the goal cell; returns the goal when reached, else -1 with the closest cell.</summary>
    private int Search(int s, int goal, int gcx, int gcz, int mask, out int closest)
    {
        if (++_generation >= (1 << 29))
        {
            Array.Clear(_nodes);
            _generation = 1;
        }
        int seen = _generation << 1, closedMark = seen | 1;
        _heapCount = 0;
        _nodes[s].G = 0f;
        _nodes[s].Parent = -1;
        _nodes[s].Mark = seen;
        int scx = s % Width, scz = s / Width;
        float bestH = Heuristic(scx, scz, gcx, gcz);
        closest = s;
        Push(s, bestH);
        int expanded = 0;
        int w = Width;
        float tie = HeuristicWeight;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_nodes[cur].Mark == closedMark) continue;
            _nodes[cur].Mark = closedMark;
            if (cur == goal)
            {
                LastExpanded = expanded;
                return cur;
            }
            if (++expanded > MaxExpansions) break;
            int cz = cur / w, cx = cur - cz * w;
            float gcur = _nodes[cur].G;
            float h0 = Heuristic(cx, cz, gcx, gcz);
            if (h0 < bestH)
            {
                bestH = h0;
                closest = cur;
            }
            bool e = cx + 1 < w && Passable(cur + 1, mask);
            bool wv = cx > 0 && Passable(cur - 1, mask);
            bool n = cz + 1 < Depth && Passable(cur + w, mask);
            bool so = cz > 0 && Passable(cur - w, mask);
            if (e) Relax(cur + 1, cur, gcur, 1f, cx + 1, cz, gcx, gcz, mask, seen, tie);
            if (wv) Relax(cur - 1, cur, gcur, 1f, cx - 1, cz, gcx, gcz, mask, seen, tie);
            if (n) Relax(cur + w, cur, gcur, 1f, cx, cz + 1, gcx, gcz, mask, seen, tie);
            if (so) Relax(cur - w, cur, gcur, 1f, cx, cz - 1, gcx, gcz, mask, seen, tie);
            if (e && n && Passable(cur + w + 1, mask)) Relax(cur + w + 1, cur, gcur, Sqrt2, cx + 1, cz + 1, gcx, gcz, mask, seen, tie);
            if (wv && n && Passable(cur + w - 1, mask)) Relax(cur + w - 1, cur, gcur, Sqrt2, cx - 1, cz + 1, gcx, gcz, mask, seen, tie);
            if (e && so && Passable(cur - w + 1, mask)) Relax(cur - w + 1, cur, gcur, Sqrt2, cx + 1, cz - 1, gcx, gcz, mask, seen, tie);
            if (wv && so && Passable(cur - w - 1, mask)) Relax(cur - w - 1, cur, gcur, Sqrt2, cx - 1, cz - 1, gcx, gcz, mask, seen, tie);
        }
        LastExpanded = expanded;
        return -1;
    }

    private void Relax(int nb, int cur, float gcur, float stepLen, int nx, int nz, int gcx, int gcz, int mask, int seen, float tie)
    {
        ref var node = ref _nodes[nb];
        if (node.Mark == (seen | 1)) return;
        float ng = gcur + stepLen * CellSize * CellCost(nb, mask);
        if (node.Mark == seen && ng >= node.G) return;
        node.Mark = seen;
        node.G = ng;
        node.Parent = cur;
        Push(nb, ng + Heuristic(nx, nz, gcx, gcz) * tie);
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapNode[i] = _heapNode[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int last = --_heapCount;
        if (last > 0)
        {
            int node = _heapNode[last];
            float key = _heapKey[last];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= last) break;
                if (c + 1 < last && _heapKey[c + 1] < _heapKey[c]) c++;
                if (_heapKey[c] >= key) break;
                _heapNode[i] = _heapNode[c];
                _heapKey[i] = _heapKey[c];
                i = c;
            }
            _heapNode[i] = node;
            _heapKey[i] = key;
        }
        return top;
    }

    /// <summary>
    /// String pulling: from each corner, the farthest turning cell of the path still in straight sight
    /// becomes the next corner.
    /// </summary>
    private void Smooth(Vector3 start, Vector3 end, int mask, List<Vector3> corners)
    {
        corners.Add(start);
        int n = _cellPathCount;
        if (n <= 1)
        {
            corners.Add(end);
            return;
        }
        // Keep only the cells where the path turns; the straight runs between them add nothing.
        int k = 0;
        for (int i = 1; i < n - 1; i++)
        {
            int a = _cellPath[i - 1], b = _cellPath[i], c = _cellPath[i + 1];
            if (b - a != c - b) _cellPath[k++] = b;
        }
        int turns = k;
        Vector3 anchor = start;
        int next = 0;
        while (true)
        {
            if (LineOfSight(anchor.X, anchor.Z, end.X, end.Z, mask)) break;
            int lastSeen = -1;
            for (int j = next; j < turns; j++)
            {
                var c = CellCenter(_cellPath[j]);
                if (LineOfSight(anchor.X, anchor.Z, c.X, c.Z, mask)) lastSeen = j;
                else if (lastSeen >= 0) break;
            }
            if (lastSeen < 0)
            {
                // Nothing in sight (the anchor sits on an edge): take the next turn as it is.
                if (next >= turns) break;
                lastSeen = next;
            }
            anchor = CellCenter(_cellPath[lastSeen]);
            corners.Add(anchor);
            next = lastSeen + 1;
        }
        corners.Add(end);
    }
}
