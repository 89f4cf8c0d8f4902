using System.Numerics;

namespace OpenCity.Engine;

public sealed partial class NavWorld
{
    private NavGrid? _grid;
    // A bake paints its grid on a worker thread while the caller goes on; the first use waits for it.
    private Worker<NavGrid>? _baking;
    private NavBakeSettings _settings = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private readonly List<Vector3> _scratch = new(32);
    private int _carveVersion;

    /// <summary>How far a path's ends may be pulled onto the walkable surface.</summary>
    public float SnapDistance = 3f;

    /// <summary>Path searches run so far (a re-set destination that did not move runs none).</summary>
    public long PathsPlanned { get; private set; }

    /// <summary>Whether a grid has been baked; without one the whole ground is open.</summary>
    public bool IsBaked => Current != null;

    public float CellSize => Current?.CellSize ?? 0f;
    public int CellCount => Current?.CellCount ?? 0;
    internal int CarveVersion => _carveVersion;
    internal NavGrid? Grid => Current;

    /// <summary>The baked grid, once a bake under way has finished painting it.</summary>
    private NavGrid? Current
    {
        get
        {
            if (_baking != null) FinishBake();
            return _grid;
        }
    }

    private void FinishBake()
    {
        var task = _baking!;
        _baking = null;
        try
        {
            _grid = task.Result;
        }
        catch (Exception e)
        {
            _grid = null;
            Scene.Host.Log.Exception(e, "navigation bake");
        }
    }
    public NavBakeSettings Settings => _settings;
    public int AgentCount => _agents.Count;
    /// <summary>Cells the last path search expanded.</summary>
    public int LastSearchExpanded => Current?.LastExpanded ?? 0;

    // ----- baking -----

    private struct AreaSource
    {
        public Matrix4x4 WorldToLocal;
        public bool Oriented;
        public Vector3 LocalMin, LocalMax;
        public float MinX, MinZ, MaxX, MaxZ, Top, SampleY;
        public int Area, Priority;
    }

    /// <summary>
    /// Bakes the walkable grid: the region (set, or the union of what is found) gets the default area;
    /// area volumes and rectangles paint their bits and surface height; static colliders standing higher
    /// than a step, and blocking rectangles, are cut out grown by the agent radius.
    /// </summary>
    public void Bake(NavBakeSettings? settings = null)
    {
        if (_baking != null) FinishBake();
        var s = settings ?? new NavBakeSettings();
        if (!(s.CellSize > 0.05f) || !float.IsFinite(s.CellSize))
        {
            Scene.Host.Log.Warn("navigation: cell size " + s.CellSize + " is not usable; 0.5 m is used");
            s.CellSize = 0.5f;
        }
        if (!(s.AgentRadius >= 0f)) s.AgentRadius = 0f;
        _settings = s;

        var areas = new List<AreaSource>();
        var blockers = new List<AreaSource>();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        void Grow(float x0, float z0, float x1, float z1)
        {
            minX = MathF.Min(minX, x0);
            minZ = MathF.Min(minZ, z0);
            maxX = MathF.Max(maxX, x1);
            maxZ = MathF.Max(maxZ, z1);
        }

        foreach (var r in s.Rects)
        {
            var src = new AreaSource
            {
                MinX = MathF.Min(r.MinX, r.MaxX), MaxX = MathF.Max(r.MinX, r.MaxX),
                MinZ = MathF.Min(r.MinZ, r.MaxZ), MaxZ = MathF.Max(r.MinZ, r.MaxZ),
                Top = r.Height, Area = r.Area, Priority = r.Priority,
            };
            if (r.Area == 0) blockers.Add(src);
            else
            {
                areas.Add(src);
                Grow(src.MinX, src.MinZ, src.MaxX, src.MaxZ);
            }
        }

        var colliders = new List<(AreaSource src, float bottom)>();
        if (s.ScanScene)
        {
            var all = Scene.AllObjects;
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                if (!o.ActiveInHierarchy) continue;
                for (int c = 0; c < o.ComponentCount; c++)
                {
                    var comp = o.GetComponentAt(c);
                    if (comp is NavAreaVolume v)
                    {
                        var b = v.WorldBounds;
                        var src = new AreaSource
                        {
                            WorldToLocal = v.Transform.WorldToLocal, Oriented = true,
                            LocalMin = v.Center - v.Size * 0.5f, LocalMax = v.Center + v.Size * 0.5f,
                            MinX = b.Min.X, MinZ = b.Min.Z, MaxX = b.Max.X, MaxZ = b.Max.Z,
                            Top = b.Max.Y, SampleY = b.Center.Y, Area = v.Area, Priority = v.Priority,
                        };
                        if (v.Area == 0) blockers.Add(src);
                        else areas.Add(src);
                        Grow(src.MinX, src.MinZ, src.MaxX, src.MaxZ);
                    }
                    else if (comp is Collider col && col.Enabled && !col.IsTrigger && !col.QueryOnly && col.AttachedRigidbody == null)
                    {
                        var b = col.Bounds;
                        var src = new AreaSource
                        {
                            MinX = b.Min.X, MinZ = b.Min.Z, MaxX = b.Max.X, MaxZ = b.Max.Z,
                            Top = b.Max.Y, SampleY = b.Center.Y, Priority = int.MaxValue,
                        };
                        if (col is BoxCollider box)
                        {
                            src.Oriented = true;
                            src.WorldToLocal = box.Transform.WorldToLocal;
                            src.LocalMin = box.Center - box.Size * 0.5f;
                            src.LocalMax = box.Center + box.Size * 0.5f;
                        }
                        colliders.Add((src, b.Min.Y));
                        Grow(src.MinX, src.MinZ, src.MaxX, src.MaxZ);
                    }
                }
            }
        }

        if (s.MinX.HasValue) minX = s.MinX.Value;
        if (s.MinZ.HasValue) minZ = s.MinZ.Value;
        if (s.MaxX.HasValue) maxX = s.MaxX.Value;
        if (s.MaxZ.HasValue) maxZ = s.MaxZ.Value;
        if (!(maxX > minX) || !(maxZ > minZ))
        {
            Scene.Host.Log.Warn("navigation: nothing to bake (no region, volume or collider)");
            _grid = null;
            return;
        }

        float cell = s.CellSize;
        const long maxCells = 9_000_000;
        while ((long)MathF.Ceiling((maxX - minX) / cell) * (long)MathF.Ceiling((maxZ - minZ) / cell) > maxCells) cell *= 2f;
        if (cell != s.CellSize) Scene.Host.Log.Warn("navigation: region too large for the cell size; baking at " + cell + " m");
        int w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
        int d = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell));
        var paint = new Painting
        {
            MinX = minX, MinZ = minZ, Cell = cell, Width = w, Depth = d,
            DefaultArea = s.DefaultArea, GroundHeight = s.GroundHeight, Radius = s.AgentRadius,
            StepHeight = s.StepHeight, AgentHeight = s.AgentHeight,
            HeuristicWeight = s.HeuristicWeight >= 1f && float.IsFinite(s.HeuristicWeight) ? s.HeuristicWeight : 1f,
            Areas = areas, Blockers = blockers, Colliders = colliders,
        };
        // The sources are copies of what the scene holds now: the grid is painted from them on a worker (a city's
        // takes tens of milliseconds) while the caller goes on building; every use of the grid waits for it.
        _grid = null;
        _baking = new Worker<NavGrid>("navigation bake", paint.Run);
        _carveVersion++;
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].CarvedRect = default;
        for (int i = 0; i < _agents.Count; i++) _agents[i].MarkDirty();
    }

    /// <summary>What a bake paints its grid from, and the painting (touches nothing but its own data).</summary>
    private sealed class Painting
    {
        public float MinX, MinZ, Cell, GroundHeight, Radius, StepHeight, AgentHeight, HeuristicWeight;
        public int Width, Depth, DefaultArea;
        public List<AreaSource> Areas = null!, Blockers = null!;
        public List<(AreaSource src, float bottom)> Colliders = null!;

        public NavGrid Run()
        {
            var g = new NavGrid(MinX, MinZ, Cell, Width, Depth);
            var prio = new int[Width * Depth];
            Array.Fill(prio, int.MinValue);
            Array.Fill(g.Area, DefaultArea);
            Array.Fill(g.Height, GroundHeight);

            // Areas, lowest priority first so that the higher ones paint over.
            Areas.Sort((a, b) => a.Priority.CompareTo(b.Priority));
            foreach (var a in Areas)
            {
                ForCells(g, a, 0f, i =>
                {
                    if (a.Priority > prio[i])
                    {
                        prio[i] = a.Priority;
                        g.Area[i] = a.Area;
                        g.Height[i] = a.Top;
                    }
                    else if (a.Priority == prio[i])
                    {
                        g.Area[i] |= a.Area;
                        g.Height[i] = MathF.Max(g.Height[i], a.Top);
                    }
                });
            }

            foreach (var b in Blockers) ForCells(g, b, Radius, i => g.Area[i] = 0);
            foreach (var (src, bottom) in Colliders)
            {
                ForCells(g, src, Radius, i =>
                {
                    float h = g.Height[i];
                    if (src.Top > h + StepHeight && bottom < h + AgentHeight) g.Area[i] = 0;
                });
            }

            g.HeuristicWeight = HeuristicWeight;
            g.RefreshWalk();
            return g;
        }
    }

    /// <summary>Bakes from explicit rectangles only, over the given region.</summary>
    public void BakeRects(float minX, float minZ, float maxX, float maxZ, IEnumerable<NavRect> rects, float cellSize = 0.5f,
        int defaultArea = NavAreas.Sidewalk, float agentRadius = 0.3f)
    {
        var s = new NavBakeSettings { CellSize = cellSize, DefaultArea = defaultArea, AgentRadius = agentRadius, ScanScene = false };
        s.SetBounds(minX, minZ, maxX, maxZ);
        s.Rects.AddRange(rects);
        Bake(s);
    }

    /// <summary>Calls <paramref name="apply"/> for each cell whose centre lies in the source grown by <paramref name="grow"/>.</summary>
    private static void ForCells(NavGrid g, in AreaSource a, float grow, Action<int> apply)
    {
        int x0 = Math.Max(0, g.CellX(a.MinX - grow)), x1 = Math.Min(g.Width - 1, g.CellX(a.MaxX + grow));
        int z0 = Math.Max(0, g.CellZ(a.MinZ - grow)), z1 = Math.Min(g.Depth - 1, g.CellZ(a.MaxZ + grow));
        Vector3 growLocal = Vector3.Zero;
        if (a.Oriented && grow > 0f)
        {
            // The growth in local units along each axis (the box may be scaled).
            var m = a.WorldToLocal;
            growLocal = new Vector3(
                grow * new Vector3(m.M11, m.M21, m.M31).Length(),
                grow * new Vector3(m.M12, m.M22, m.M32).Length(),
                grow * new Vector3(m.M13, m.M23, m.M33).Length());
        }
        for (int z = z0; z <= z1; z++)
        {
            float cz = g.CenterZ(z);
            for (int x = x0; x <= x1; x++)
            {
                float cx = g.CenterX(x);
                if (a.Oriented)
                {
                    var lp = Vector3.Transform(new Vector3(cx, a.SampleY, cz), a.WorldToLocal);
                    if (lp.X < a.LocalMin.X - growLocal.X || lp.X > a.LocalMax.X + growLocal.X) continue;
                    if (lp.Z < a.LocalMin.Z - growLocal.Z || lp.Z > a.LocalMax.Z + growLocal.Z) continue;
                }
                else if (cx < a.MinX - grow || cx > a.MaxX + grow || cz < a.MinZ - grow || cz > a.MaxZ + grow) continue;
                apply(z * g.Width + x);
            }
        }
    }

    /// <summary>Sets the cost factor of walking one metre over an area (a single NavAreas bit).</summary>
    public void SetAreaCost(int areaBit, float cost)
    {
        var grid = Current;
        if (grid == null || areaBit == 0 || (areaBit & (areaBit - 1)) != 0 || !(cost > 0f) || !float.IsFinite(cost))
        {
            Scene.Host.Log.Warn("navigation: area cost needs a baked grid, one area bit and a positive cost");
            return;
        }
        grid.SetAreaCost(System.Numerics.BitOperations.TrailingZeroCount(areaBit), MathF.Max(cost, 0.01f));
    }

    // ----- queries -----

    /// <summary>
    /// The corners of a path from <paramref name="from"/> to <paramref name="to"/> over the areas of the mask,
    /// written to <paramref name="corners"/> (cleared first). True for a complete path; a partial path (to
    /// the reachable point closest to the goal) is written but returns false.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners)
    {
        if (corners == null) return false;
        return Plan(from, to, areaMask, corners) == 2;
    }

    /// <summary>2 complete, 1 partial, 0 none.</summary>
    internal int Plan(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners)
    {
        corners.Clear();
        if (!Finite(from) || !Finite(to)) return 0;
        PathsPlanned++;
        var grid = Current;
        if (grid == null)
        {
            corners.Add(from);
            corners.Add(to);
            return 2;
        }
        return grid.FindPath(from, to, areaMask, SnapDistance, corners);
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> whose area is in <paramref name="areaMask"/>.</summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!Finite(source) || float.IsNaN(maxDistance)) return false;
        var grid = Current;
        if (grid == null) return false;
        int i = grid.Nearest(source.X, source.Z, maxDistance, areaMask, out var p);
        if (i < 0) return false;
        float dist = Vector3.Distance(source, p);
        if (dist > maxDistance)
        {
            // The surface may be below or above: the horizontal match is there but too far in 3D.
            return false;
        }
        hit.Position = p;
        hit.Distance = dist;
        hit.Mask = grid.Area[i];
        hit.Hit = true;
        return true;
    }

    /// <summary>Whether the straight line between two points stays on walkable ground of the mask.</summary>
    public bool Raycast(Vector3 from, Vector3 to, int areaMask) =>
        Current is not { } grid || grid.LineOfSight(from.X, from.Z, to.X, to.Z, areaMask);

    /// <summary>Area bits under a point (0 when not walkable or outside the grid).</summary>
    public int AreaAt(Vector3 p)
    {
        var grid = Current;
        if (grid == null) return 0;
        int i = grid.CellAt(p.X, p.Z);
        return i < 0 || grid.Carved[i] != 0 ? 0 : grid.Area[i];
    }

    // ----- agents and obstacles -----

    internal void Register(NavMeshAgent a)
    {
        if (a.WorldSlot >= 0) return;
        a.WorldSlot = _agents.Count;
        _agents.Add(a);
    }

    internal void Unregister(NavMeshAgent a)
    {
        int i = a.WorldSlot;
        if (i < 0 || i >= _agents.Count || _agents[i] != a) return;
        int last = _agents.Count - 1;
        if (i != last)
        {
            _agents[i] = _agents[last];
            _agents[i].WorldSlot = i;
        }
        _agents.RemoveAt(last);
        a.WorldSlot = -1;
    }

    internal void Register(NavMeshObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
    }

    internal void Unregister(NavMeshObstacle o)
    {
        _obstacles.Remove(o);
        Uncarve(o);
    }

    protected internal override void AfterFrameTicks(float deltaTime)
    {
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            o.RefreshShape();
            if (o.Carve) Recarve(o);
            else Uncarve(o);
        }
        for (int i = 0; i < _agents.Count; i++) _agents[i].Tick(deltaTime);
    }

    protected internal override void OnUnload()
    {
        _agents.Clear();
        _obstacles.Clear();
        _baking = null;
    }

    private void Recarve(NavMeshObstacle o)
    {
        var g = Current;
        if (g == null) return;
        float r = _settings.AgentRadius;
        float ex = MathF.Abs(o.AxisX.X) * o.Half.X + MathF.Abs(o.AxisZ.X) * o.Half.Z + r;
        float ez = MathF.Abs(o.AxisX.Z) * o.Half.X + MathF.Abs(o.AxisZ.Z) * o.Half.Z + r;
        var rect = new CarveRect
        {
            X0 = Math.Max(0, g.CellX(o.WorldCenter.X - ex)), X1 = Math.Min(g.Width - 1, g.CellX(o.WorldCenter.X + ex)),
            Z0 = Math.Max(0, g.CellZ(o.WorldCenter.Z - ez)), Z1 = Math.Min(g.Depth - 1, g.CellZ(o.WorldCenter.Z + ez)),
            Active = true,
        };
        if (o.CarvedRect.Active && Vector3.DistanceSquared(o.CarvedCenter, o.WorldCenter) < 0.01f &&
            Vector3.Dot(o.CarvedAxis, o.AxisX) > 0.9995f) return;
        Uncarve(o);
        if (rect.X0 > rect.X1 || rect.Z0 > rect.Z1) return;
        int marked = 0;
        for (int z = rect.Z0; z <= rect.Z1; z++)
        {
            for (int x = rect.X0; x <= rect.X1; x++)
            {
                if (!o.Covers(g.CenterX(x), g.CenterZ(z), r)) continue;
                g.AddCarve(z * g.Width + x);
                marked++;
            }
        }
        o.CarvedRect = rect;
        o.CarvedCenter = o.WorldCenter;
        o.CarvedAxis = o.AxisX;
        o.CarvedRadius = r;
        if (marked > 0) _carveVersion++;
    }

    private void Uncarve(NavMeshObstacle o)
    {
        if (!o.CarvedRect.Active) return;
        var rect = o.CarvedRect;
        o.CarvedRect = default;
        var g = Current;
        if (g == null) return;
        // Recompute coverage with the pose it was carved at.
        var c = o.WorldCenter;
        var ax = o.AxisX;
        o.WorldCenter = o.CarvedCenter;
        o.AxisX = o.CarvedAxis;
        o.AxisZ = new Vector3(-o.CarvedAxis.Z, 0, o.CarvedAxis.X);
        for (int z = rect.Z0; z <= rect.Z1; z++)
        {
            for (int x = rect.X0; x <= rect.X1; x++)
            {
                if (!o.Covers(g.CenterX(x), g.CenterZ(z), o.CarvedRadius)) continue;
                g.RemoveCarve(z * g.Width + x);
            }
        }
        o.WorldCenter = c;
        o.AxisX = ax;
        o.AxisZ = new Vector3(-ax.Z, 0, ax.X);
        _carveVersion++;
    }

    /// <summary>Bends a wanted direction of travel around the switched-on obstacles near the agent.</summary>
    internal Vector3 Avoid(NavMeshAgent a, Vector3 pos, Vector3 dir, Vector3 goal)
    {
        // Look far enough ahead to turn at the agent's acceleration.
        float acc = MathF.Max(a.Acceleration, 0.5f);
        float margin = 1.0f + MathF.Min(a.Speed * a.Speed / acc, 6f);
        float r = a.Radius;
        bool engaged = false;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Object == a.Object) continue;
            if (o.Bottom > pos.Y + a.Height || o.Top < pos.Y) continue;
            float dist = o.Distance(pos, out var n);
            if (dist > r + margin) continue;
            // The goal itself is at the obstacle (a door, a counter): let the agent come up to it.
            if (o.Distance(goal, out _) <= r + 0.05f) continue;
            float into = Vector3.Dot(dir, n);
            float wgt = 1f - Mathx.Clamp01((dist - r) / margin);
            engaged = true;
            if (into < 0f)
            {
                // Pass on one side and keep to it, or the agent dithers in front of a face it meets square on.
                var t = new Vector3(-n.Z, 0, n.X);
                if (a.AvoidSide == 0) a.AvoidSide = Vector3.Dot(t, dir) < -0.02f ? -1 : 1;
                if (a.AvoidSide < 0) t = -t;
                dir -= n * (into * wgt);
                dir += t * (-into * wgt);
            }
            if (dist < r) dir += n * (1f - dist / MathF.Max(r, 1e-3f));
        }
        if (!engaged) a.AvoidSide = 0;
        dir = Separate(a, pos, dir, goal);
        float len = dir.Length();
        return len > 1e-5f ? dir / len : Vector3.Zero;
    }

    /// <summary>Room kept between two agents beyond their radii.</summary>
    public float AgentGap = 0.45f;

    /// <summary>
    /// Keeps a moving agent from walking into the other agents: it bends away from those within reach
    /// and passes one it meets on its right, so two agents walking at each other both step aside.
    /// </summary>
    private Vector3 Separate(NavMeshAgent a, Vector3 pos, Vector3 dir, Vector3 goal)
    {
        float r = a.Radius;
        // How far ahead another agent on the way is noticed: about a second of walking.
        float look = MathF.Min(MathF.Max(a.Speed, 0f), 4f);
        var right = new Vector3(dir.Z, 0f, -dir.X);
        var steer = Vector3.Zero;
        for (int i = 0; i < _agents.Count; i++)
        {
            var b = _agents[i];
            if (b == a || b.Object == a.Object) continue;
            var bp = b.Transform.Position;
            if (MathF.Abs(bp.Y - pos.Y) > a.Height) continue;
            float rx = bp.X - pos.X, rz = bp.Z - pos.Z;
            float sum = r + b.Radius;
            float reach = sum + AgentGap + look;
            float d2 = rx * rx + rz * rz;
            if (d2 >= reach * reach) continue;
            // Walking up to that agent (a fight, a meeting): let it come up.
            float gx = goal.X - bp.X, gz = goal.Z - bp.Z;
            if (gx * gx + gz * gz <= (sum + 0.05f) * (sum + 0.05f)) continue;
            float dist = MathF.Sqrt(d2);
            var rel = new Vector3(rx, 0f, rz);
            float along = Vector3.Dot(rel, dir);
            float lateral = Vector3.Dot(rel, right);
            // On the way ahead: step to the side it is not on (to the right when it is dead ahead).
            if (along > 0f && MathF.Abs(lateral) < sum + AgentGap)
            {
                float k = 1f - along / (look + sum + AgentGap);
                float side = lateral > 0.05f ? -1f : 1f;
                steer += right * (side * Mathx.Clamp01(k) * 1.5f);
            }
            // Too close: move apart.
            float near = sum + AgentGap;
            if (dist < near)
            {
                var n = dist > 1e-4f ? -rel / dist : -right;
                steer += n * (2f * (1f - dist / near));
            }
        }
        return dir + steer;
    }
}

public sealed partial class NavWorld
{
    /// <summary>Keeps a moving agent's next position out of the switched-on obstacles it is not walking to.</summary>
    internal Vector3 KeepOut(NavMeshAgent a, Vector3 pos, Vector3 next, Vector3 goal)
    {
        float r = a.Radius;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Object == a.Object) continue;
            if (o.Bottom > pos.Y + a.Height || o.Top < pos.Y) continue;
            float d = o.Distance(next, out var n);
            if (d >= r) continue;
            if (o.Distance(goal, out _) <= r + 0.05f) continue;
            // Only stop it going deeper: an agent that starts inside may walk out.
            if (o.Distance(pos, out _) < d) continue;
            next += n * (r - d);
        }
        return next;
    }
}

internal struct CarveRect
{
    public int X0, X1, Z0, Z1;
    public bool Active;
}
