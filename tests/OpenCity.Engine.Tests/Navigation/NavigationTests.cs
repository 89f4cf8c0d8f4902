/*
 * Drives the navigation grid and its agents through a real Host with its own scratch data folder.
 * Load makes the scene, steps once and hands back the scene's NavWorld; a test then bakes walkable
 * ground, from rectangles or from the scene's colliders, and asks for paths or spawns agents. Load
 * has to come first because SpawnAgent uses the scene it stores, and the tests step once more
 * between spawning an agent and sending it off. Time moves only when a test calls Step, at 1/60 s
 * a frame. Dispose fails the test if the host counted an exception on the way.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Navigation;

public sealed class NavigationTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// xunit builds a new instance for each test case, so the Guid gives each case a folder of its
    /// own and cases cannot read one another's data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "opencity-nav-" + Guid.NewGuid().ToString("N"));
    private readonly Host _host;
    private Scene _scene = null!;

    public NavigationTests()
    {
        _host = new Host(new HostOptions { DataDir = _dir, LogToConsole = false });
    }

    public void Dispose()
    {
        // Checked after the test body, so an exception that the host counted rather than passed on
        // still fails the test.
        Assert.Equal(0, _host.Stats.Exceptions);
        // A file still held open must not fail a test that has passed, so an IOException only
        // leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private NavWorld Load(Action<Scene>? build = null)
    {
        _scene = _host.LoadScene("nav", s => build?.Invoke(s));
        _host.Step(Dt);
        return _scene.Navigation();
    }

    /// <summary>A 60 x 60 m square of sidewalk with a 20 x 20 m building in the middle.</summary>
    private static void BakeBlock(NavWorld nav) =>
        nav.BakeRects(0, 0, 60, 60, new[] { NavRect.Blocked(20, 20, 40, 40) });

    /// <summary>
    /// Sums the straight distances between neighbouring corners; a list of no corners or one corner
    /// gives 0.
    /// </summary>
    private static float Length(List<Vector3> c)
    {
        float l = 0;
        for (int i = 1; i < c.Count; i++) l += Vector3.Distance(c[i - 1], c[i]);
        return l;
    }

    private NavMeshAgent SpawnAgent(Vector3 at)
    {
        var o = _scene.CreateObject("walker", at);
        return o.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void TwoAgentsWalkingAtEachOtherStepAsideAndBothArrive()
    {
        var nav = Load();
        nav.BakeRects(0, 0, 60, 60, Array.Empty<NavRect>());
        var a = SpawnAgent(new Vector3(30, 0, 10));
        // Each goal is the other agent's start, so the two walk the same line in opposite
        // directions and would meet near z = 30 if neither gave way.
        var b = SpawnAgent(new Vector3(30.1f, 0, 50));
        _host.Step(Dt);
        a.SetDestination(new Vector3(30.1f, 0, 50));
        b.SetDestination(new Vector3(30, 0, 10));
        float closest = float.MaxValue;
        // 2400 steps are 40 s of walking for a line of about 40 m, so an average of 1 m/s is
        // enough to arrive.
        for (int i = 0; i < 60 * 40; i++)
        {
            _host.Step(Dt);
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            // Measured on the ground plane after every step, because a brief overlap in passing
            // would not show in the final positions.
            closest = MathF.Min(closest, MathF.Sqrt((pa.X - pb.X) * (pa.X - pb.X) + (pa.Z - pb.Z) * (pa.Z - pb.Z)));
        }
        // At the sum of the radii the two circles just touch; anything less means they overlapped.
        Assert.True(closest >= a.Radius + b.Radius, "they passed " + closest + " m apart");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(30.1f, 0, 50)) < 0.5f, "a at " + a.Transform.Position);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(30, 0, 10)) < 0.5f, "b at " + b.Transform.Position);
    }

    [Fact]
    public void PathGoesAroundTheBlockWithStraightClearSegments()
    {
        var nav = Load();
        BakeBlock(nav);
        var corners = new List<Vector3>();
        Assert.True(nav.CalculatePath(new Vector3(10, 0, 30), new Vector3(50, 0, 30), NavAreas.AllAreas, corners));
        // The straight line at z = 30 runs through the building, so a valid path needs at least
        // one bend between its two ends.
        Assert.True(corners.Count >= 3);
        Assert.Equal(new Vector3(10, 0, 30), corners[0]);
        Assert.Equal(new Vector3(50, 0, 30), corners[^1]);
        // NavWorld.Raycast answers true when the line is clear, the opposite sense to the physics
        // raycast, where true means a hit.
        for (int i = 1; i < corners.Count; i++)
            Assert.True(nav.Raycast(corners[i - 1], corners[i], NavAreas.AllAreas), "segment " + i + " crosses the block");
        // Tight around a corner pair: 2 * sqrt(10^2 + 10.3^2) + 20 is about 48.7 m.
        float len = Length(corners);
        // The upper bound leaves about 1.8 m over the ideal length, so a path that swings wide of
        // the building fails.
        Assert.InRange(len, 48f, 50.5f);

        // The same query again returns the same corners from the reused buffers.
        var again = new List<Vector3>();
        nav.CalculatePath(new Vector3(10, 0, 30), new Vector3(50, 0, 30), NavAreas.AllAreas, again);
        Assert.Equal(corners, again);
    }

    [Fact]
    public void UnreachableGoalGivesPartialPathToTheClosestPoint()
    {
        var nav = Load();
        // A walled pen around (50, 50): its inside cannot be reached from outside.
        nav.BakeRects(0, 0, 60, 60, new[]
        {
            NavRect.Blocked(40, 40, 60, 41), NavRect.Blocked(40, 40, 41, 60),
        });
        var corners = new List<Vector3>();
        // False says that the goal was not reached, yet the list is still filled with the way to
        // the nearest point; callers must not take false to mean an empty list.
        Assert.False(nav.CalculatePath(new Vector3(5, 0, 5), new Vector3(55, 0, 55), NavAreas.AllAreas, corners));
        Assert.True(corners.Count >= 2);
        // The goal lies 15 m past the wall's outer edge (55 - 40). The agent's radius and the cell
        // size push the nearest reachable point out a little more, which is why the range below
        // starts above 15.
        var end = corners[^1];
        Assert.True(end.X < 40 || end.Z < 40);
        // The reachable cell nearest the goal is just below the pen's lower wall (grown by the radius).
        Assert.InRange(Vector3.Distance(end, new Vector3(55, 0, 55)), 15.5f, 16.5f);
        // Nothing walkable in the mask: no path at all.
        Assert.False(nav.CalculatePath(new Vector3(5, 0, 5), new Vector3(10, 0, 10), NavAreas.Park, corners));
        // The list still held the partial path from the call before, so a failed query has to
        // clear it.
        Assert.Empty(corners);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void AgentWalksAroundTheBlockAndStopsAtTheStoppingDistance(float stop)
    {
        var nav = Load();
        BakeBlock(nav);
        var goal = new Vector3(55, 0, 55);
        var agent = SpawnAgent(new Vector3(5, 0, 5));
        // The step comes before the agent is given its stopping distance and destination, as in
        // the other agent tests.
        _host.Step(Dt);
        agent.StoppingDistance = stop;
        Assert.True(agent.SetDestination(goal));
        // No step has run since SetDestination, so the path has to be planned inside that call.
        Assert.True(agent.HasPath);
        // The shortest way past a building corner is about 2 * sqrt(35^2 + 15^2) = 76 m, so 40 s
        // is enough for an agent that averages about 2 m/s.
        for (int f = 0; f < 60 * 40; f++)
        {
            _host.Step(Dt);
            // An area of 0 means not walkable. Checking after every step catches an agent that
            // cuts through the building and comes out again.
            Assert.NotEqual(0, nav.AreaAt(agent.Transform.Position));
        }
        var p = agent.Transform.Position;
        float dist = Vector3.Distance(p, goal);
        // With a stopping distance of 2 the agent must end 1.95 to 2.3 m from the goal. With 0 the
        // lower bound has no effect and the agent must be within 0.3 m.
        Assert.InRange(dist, stop - 0.05f, stop + 0.3f);
        Assert.True(agent.RemainingDistance <= stop + 0.3f);
        // The wish to move must be exactly zero on arrival, while the velocity checked next may
        // keep a small remainder.
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(agent.Velocity.Length() < 0.05f);
        Assert.Equal(p, agent.NextPosition);
        // It faces the way it walked in (up and to the right).
        var fwd = agent.Transform.Forward;
        // The last leg runs from a building corner, (40, 20) or (20, 40), to (55, 55). Its
        // direction is about (0.39, 0.92) or (0.92, 0.39), so 0.3 on both axes holds whichever
        // side the agent took.
        Assert.True(fwd.X > 0.3f && fwd.Z > 0.3f, "facing " + fwd);
    }

    [Fact]
    public void ResettingTheSameDestinationEveryFrameDoesNotReplan()
    {
        var nav = Load();
        BakeBlock(nav);
        var agent = SpawnAgent(new Vector3(5, 0, 5));
        _host.Step(Dt);
        var goal = new Vector3(55, 0, 55);
        agent.SetDestination(goal);
        // Read after the first SetDestination, so the baseline already includes that plan and the
        // loop must add none.
        long plans = nav.PathsPlanned;
        for (int f = 0; f < 120; f++)
        {
            // The target wobbles a little, as a walking target does.
            agent.SetDestination(goal + new Vector3(MathF.Sin(f * 0.1f) * 0.3f, 0, 0));
            _host.Step(Dt);
        }
        Assert.Equal(plans, nav.PathsPlanned);
        // The wobble is at most 0.3 m, so the path's end may have followed the target or stayed
        // where it was planned.
        Assert.InRange(Vector3.Distance(agent.Corners[^1], goal), 0f, 0.31f);

        // A real move re-plans once.
        agent.SetDestination(goal + new Vector3(-3, 0, 0));
        // The repeated call must not plan again: the 3 m move counts once, giving plans + 1 and
        // not plans + 2.
        agent.SetDestination(goal + new Vector3(-3, 0, 0));
        Assert.Equal(plans + 1, nav.PathsPlanned);
    }

    [Fact]
    public void WithoutPositionUpdatesTheAgentOnlyAdvisesAndFollowsTheTransform()
    {
        var nav = Load();
        BakeBlock(nav);
        var agent = SpawnAgent(new Vector3(5, 0, 30));
        // With both updates off the agent leaves the transform alone; the test moves it instead
        // and reads DesiredVelocity as advice.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.StoppingDistance = 0.5f;
        _host.Step(Dt);
        agent.SetDestination(new Vector3(5, 0, 50));
        var start = agent.Transform.Position;
        for (int f = 0; f < 30; f++) _host.Step(Dt);
        Assert.Equal(start, agent.Transform.Position);
        var dv = agent.DesiredVelocity;
        // The goal lies straight along +Z, so the advice should be near full speed in Z with
        // almost nothing in X.
        Assert.True(dv.Z > 3f && MathF.Abs(dv.X) < 0.1f, "desired " + dv);
        // Root motion moves the character along the desired velocity; the agent keeps up with it.
        for (int f = 0; f < 60 * 12 && agent.RemainingDistance > agent.StoppingDistance; f++)
        {
            // The transform is moved before the step, so the step has the new place to take up,
            // and NextPosition is compared after it.
            agent.Transform.Position += agent.DesiredVelocity * Dt;
            _host.Step(Dt);
            Assert.Equal(agent.Transform.Position.Z, agent.NextPosition.Z, 0.1f);
        }
        // The goal at z = 50 less the stopping distance of 0.5 gives 49.5, with 0.2 m of slack
        // either way.
        Assert.InRange(agent.Transform.Position.Z, 49.3f, 49.7f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Theory]
    [InlineData(NavAreas.Road, 30f, 0f, NavAreas.Road, 1f, true)]           // on the road itself
    [InlineData(NavAreas.Sidewalk, 30f, 4f, NavAreas.Sidewalk, 10f, true)]   // road centre: kerb 4 m away
    [InlineData(NavAreas.Sidewalk, 30f, 0f, NavAreas.Sidewalk, 3f, false)]   // kerb out of reach
    [InlineData(NavAreas.Park, 30f, 0f, 0, 100f, false)]                     // no park anywhere
    [InlineData(NavAreas.Sidewalk | NavAreas.Road, 30f, 0f, NavAreas.Road, 1f, true)]
    public void SamplingHonoursTheAreaMask(int mask, float z, float expectDistance, int expectArea, float maxDistance, bool expectHit)
    {
        var nav = Load();
        // An 8 m road along x through sidewalk.
        nav.BakeRects(0, 0, 60, 60, new[] { new NavRect(0, 26, 60, 34, NavAreas.Road) });
        bool hit = nav.SamplePosition(new Vector3(30, 0, z), out var h, maxDistance, mask);
        Assert.Equal(expectHit, hit);
        Assert.Equal(expectHit, h.Hit);
        // A miss has no position worth checking, so the expected distance and area in the missing
        // rows are never compared.
        if (!hit) return;
        Assert.Equal(expectArea, h.Mask);
        Assert.Equal(expectDistance, h.Distance, 0.1f);
        // The area is a set of bits, so the point found has to share at least one with the mask.
        Assert.NotEqual(0, nav.AreaAt(h.Position) & mask);
    }

    [Fact]
    public void SceneBakeReadsVolumesAndStaticCollidersOnly()
    {
        var nav = Load(s =>
        {
            // The slab is 1 m thick and centred at y = -0.5, so its top lies at y = 0 and covers 0
            // to 100 in x and z.
            var ground = s.CreateObject("ground", new Vector3(50, -0.5f, 50));
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            var road = s.CreateObject("road", new Vector3(50, 0, 10));
            var rv = road.AddComponent<NavAreaVolume>();
            rv.Size = new Vector3(100, 0.1f, 8);
            rv.Area = NavAreas.Road;
            var crossing = s.CreateObject("crossing", new Vector3(50, 0, 10));
            var cv = crossing.AddComponent<NavAreaVolume>();
            cv.Size = new Vector3(4, 0.1f, 8);
            cv.Area = NavAreas.Crossing | NavAreas.Road;
            // The crossing lies wholly on the road, so both volumes claim the same cells and the
            // higher priority decides. Its area keeps the Road bit as well, and the case below
            // expects both bits.
            cv.Priority = 1;
            var building = s.CreateObject("building", new Vector3(50, 10, 50));
            // Turned by 45 degrees, the 10 m box reaches 5 * sqrt(2) = 7.07 m along the axes. The
            // point 6.5 m along z is therefore inside, though it would be free if the turn were
            // ignored. The point at (5.5, 5.5) is free, though a box drawn around the turned shape
            // would cover it.
            building.Transform.Rotation = Rotations.Euler(0, 45, 0);
            building.AddComponent<BoxCollider>().Size = new Vector3(10, 20, 10);
            var crate = s.CreateObject("crate", new Vector3(20, 0.5f, 50));
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            var zone = s.CreateObject("zone", new Vector3(80, 1, 50));
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            // The box is centred at y = 0.1 and 0.2 m high, so its top stands 0.2 m above the
            // ground.
            var bench = s.CreateObject("kerb", new Vector3(80, 0.1f, 80));
            bench.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
        });
        nav.Bake(new NavBakeSettings { AgentRadius = 0.3f });
        Assert.True(nav.IsBaked);
        var cases = new (Vector3 at, int area)[]
        {
            (new Vector3(10, 0, 10), NavAreas.Road),
            (new Vector3(50, 0, 10), NavAreas.Crossing | NavAreas.Road),
            (new Vector3(50, 0, 30), NavAreas.Sidewalk),
            (new Vector3(50, 0, 50), 0),                     // inside the building
            (new Vector3(50, 0, 50 + 6.5f), 0),              // inside its rotated corner
            (new Vector3(50 + 5.5f, 0, 50 + 5.5f), NavAreas.Sidewalk), // off the rotated box's side
            (new Vector3(20, 0, 50), NavAreas.Sidewalk),     // a body moves: not baked in
            (new Vector3(80, 0, 50), NavAreas.Sidewalk),     // a trigger
            (new Vector3(80, 0, 80), NavAreas.Sidewalk),     // a step-high box
        };
        // Areas are compared whole and not by a shared bit, so an extra bit fails the case too.
        foreach (var (at, area) in cases) Assert.True(area == nav.AreaAt(at), at + " expected " + area + " got " + nav.AreaAt(at));
    }

    [Fact]
    public void A_bake_paints_the_scene_as_it_stood_when_the_bake_was_asked_for()
    {
        SceneObject building = null!;
        var nav = Load(s =>
        {
            var ground = s.CreateObject("ground", new Vector3(50, -0.5f, 50));
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            building = s.CreateObject("building", new Vector3(50, 10, 50));
            building.AddComponent<BoxCollider>().Size = new Vector3(10, 20, 10);
        });
        nav.Bake(new NavBakeSettings { AgentRadius = 0.3f });
        // The grid is painted on a worker while the scene goes on: what changes meanwhile is not in it.
        building.Transform.Position = new Vector3(20, 10, 20);
        building.SetActive(false);
        // No step or wait stands between Bake and this read, so the read itself has to end up on
        // the finished grid.
        Assert.Equal(0, nav.AreaAt(new Vector3(50, 0, 50)));
        Assert.Equal(NavAreas.Sidewalk, nav.AreaAt(new Vector3(20, 0, 20)));
        // A second bake sees the scene as it is now.
        nav.Bake(new NavBakeSettings { AgentRadius = 0.3f });
        // The building is switched off by now, so the new bake finds nothing standing at its old
        // place.
        Assert.Equal(NavAreas.Sidewalk, nav.AreaAt(new Vector3(50, 0, 50)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AgentsKeepOutOfObstacles(bool carve)
    {
        var nav = Load();
        nav.BakeRects(0, 0, 60, 60, Array.Empty<NavRect>());
        var agent = SpawnAgent(new Vector3(5, 0, 30));
        _host.Step(Dt);
        agent.SetDestination(new Vector3(55, 0, 30));
        // One second of walking puts the agent on its way along a finished plan before the
        // obstacle appears in front of it.
        for (int f = 0; f < 60; f++) _host.Step(Dt);
        long plans = nav.PathsPlanned;
        var block = _scene.CreateObject("parked car", new Vector3(30, 0.75f, 30));
        var ob = block.AddComponent<NavMeshObstacle>();
        // The carved block is 10 m long across the line of travel, so it calls for a new route;
        // the uncarved one is 2 m wide and can be steered around.
        ob.Size = new Vector3(2, 1.5f, carve ? 10 : 2);
        ob.Carve = carve;
        float closest = float.MaxValue;
        for (int f = 0; f < 60 * 30; f++)
        {
            _host.Step(Dt);
            var p = agent.Transform.Position;
            // Ground distance from the agent's centre to the box: how far it lies outside the half
            // size on each axis, and 0 within it. With the 2 m box, a position of (30, 31.4) gives
            // dx = 0 and dz = 0.4, so 0.4 m. Inside the box both are 0, which fails the check
            // below.
            float dx = MathF.Max(0, MathF.Abs(p.X - 30) - 1), dz = MathF.Max(0, MathF.Abs(p.Z - 30) - ob.Size.Z / 2);
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
        }
        Assert.True(closest > 0.1f, "came within " + closest + " m");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(55, 0, 30)) < 0.3f, "ended at " + agent.Transform.Position);
        // Only the carved case promises a new plan; for the other nothing is claimed about the
        // count.
        if (carve) Assert.True(nav.PathsPlanned > plans, "a carved obstacle on the path re-plans");
        // Switching it off gives the cells back.
        block.SetActive(false);
        // The cells are read after one step, which is the time the obstacle has to give them back.
        _host.Step(Dt);
        Assert.Equal(NavAreas.Sidewalk, nav.AreaAt(new Vector3(30, 0, 30)));
    }

    [Fact]
    public void BadInputsAreHarmless()
    {
        var nav = Load();
        BakeBlock(nav);
        var agent = SpawnAgent(new Vector3(5, 0, 5));
        _host.Step(Dt);
        // A destination that is not a number is refused with false, and it must leave the agent
        // usable for the walk further down.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.False(nav.SamplePosition(new Vector3(float.NaN, 0, 0), out _, 5, NavAreas.AllAreas));
        Assert.False(nav.CalculatePath(new Vector3(5, 0, 5), new Vector3(float.PositiveInfinity, 0, 0), NavAreas.AllAreas, new List<Vector3>()));
        // A destination set while switched off is walked to once the agent is on again.
        agent.Enabled = false;
        agent.SetDestination(new Vector3(10, 0, 5));
        agent.Enabled = true;
        // This is the same point that was given while the agent was off. If it were taken as
        // unchanged and skipped, the agent would never set out.
        agent.SetDestination(new Vector3(10, 0, 5));
        for (int f = 0; f < 180; f++) _host.Step(Dt);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(10, 0, 5)) < 0.1f);
        Assert.False(float.IsNaN(agent.Transform.Position.X));
    }
}
