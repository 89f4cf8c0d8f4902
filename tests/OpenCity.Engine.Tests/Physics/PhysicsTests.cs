/*
 * Runs the physics world through a TestHost: resting and pushed bodies, triggers, collision
 * callbacks, queries, layer rules and the tree that finds close pairs. Load makes a scene with a
 * ground slab whose top is at y = 0 and lets the test add shapes through Box, Ball and Upright.
 * The test then steps the host and reads transforms, query results or a ContactLog, a behaviour
 * that writes down what its object's callbacks were told. Dispose checks that the run raised no
 * exceptions. A separate class at the end measures the memory used by casts that skip a root.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Physics;

/// <summary>Counts the physics callbacks an object receives.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Trigger and collision enters share this list, so an object that touches both kinds finds the
    /// names mixed in the order they came. A name that appears twice means two separate enters.
    /// </summary>
    public readonly List<string> Entered = new();
    /// <summary>
    /// Filled by trigger exits alone, since the end of a collision is not recorded.
    /// </summary>
    public readonly List<string> Exited = new();
    public readonly List<Vector3> RelativeVelocities = new();
    /// <summary>
    /// Gets an entry only when the collision carries a contact point, so its indexes need not line
    /// up with RelativeVelocities.
    /// </summary>
    public readonly List<Vector3> Normals = new();
    public int ContactPoints;

    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Object.Name);
    protected internal override void OnTriggerExit(Collider other) => Exited.Add(other.Object.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Entered.Add(collision.GameObject.Name);
        RelativeVelocities.Add(collision.RelativeVelocity);
        ContactPoints += collision.ContactCount;
        if (collision.ContactCount > 0) Normals.Add(collision.GetContact(0).Normal);
    }
}

public sealed class PhysicsTests : IDisposable
{
    private readonly TestHost _t = new();
    private Scene _scene = null!;

    public void Dispose()
    {
        // Checked before the host is disposed, so a test whose own checks passed still fails if
        // the engine met an exception.
        _t.AssertNoExceptions();
        _t.Dispose();
    }

    /// <summary>
    /// Usable only once Load has returned, because _scene is assigned from its result. Code inside
    /// a build callback has to ask the scene it is handed, through s.Physics().
    /// </summary>
    private PhysicsWorld World => _scene.Physics();

    /// <summary>
    /// The slab is centred at y = -0.5 and 1 m thick, which puts its top at y = 0, and it reaches
    /// 20 m from the origin in x and z. It is made before the test's own objects, so it comes first
    /// in creation order.
    /// </summary>
    private void Load(Action<Scene>? build = null) => _scene = _t.Load(s =>
    {
        var ground = s.CreateObject("ground", new Vector3(0, -0.5f, 0));
        ground.Layer = TestLayers.Ground;
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        build?.Invoke(s);
    });

    /// <summary>
    /// Size is the full edge length, so a box of 1 rests with its centre at y = 0.5. Without a body
    /// it is a static collider.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector3 pos, float size = 1f, int layer = Layers.Default, bool body = true)
    {
        var o = s.CreateObject(name, pos);
        o.Layer = layer;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        if (body) o.AddComponent<Rigidbody>();
        return o;
    }

    /// <summary>
    /// As with Box, leaving out the body makes a static collider; a trigger may be made with a body
    /// or without.
    /// </summary>
    private static SceneObject Ball(Scene s, string name, Vector3 pos, float radius = 0.5f, bool body = true, bool trigger = false)
    {
        var o = s.CreateObject(name, pos);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        if (body) o.AddComponent<Rigidbody>();
        return o;
    }

    /// <summary>A person's upright capsule (0.3 m round, 1.8 m tall, standing on its position) on a body that does not tip over.</summary>
    private static SceneObject Upright(Scene s, string name, Vector3 pos)
    {
        var o = s.CreateObject(name, pos);
        var cc = o.AddComponent<CapsuleCollider>();
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        // Half the height, which puts the capsule's lower end at the object's position, so a
        // person standing on the ground has y = 0.
        cc.Center = new Vector3(0, 0.9f, 0);
        o.AddComponent<Rigidbody>().Constraints = BodyConstraints.FreezeRotation;
        return o;
    }

    [Fact]
    public void A_query_only_marker_is_found_by_overlaps_alone()
    {
        SceneObject marker = null!, ball = null!, volume = null!;
        Load(s =>
        {
            marker = Ball(s, "marker", new Vector3(0, 0.3f, 0), 0.5f, body: false);
            marker.GetComponent<SphereCollider>()!.QueryOnly = true;
            // A body dropped onto it and a moving trigger volume passing through it.
            ball = Ball(s, "ball", new Vector3(0, 3, 0), 0.2f);
            volume = Ball(s, "volume", new Vector3(-3, 0.3f, 0), 0.6f, trigger: true);
            // Kinematic, so that the positions set in the loop below drive it and gravity does
            // not. It goes from x = -3 to 3.23, straight through the marker.
            volume.GetComponent<Rigidbody>()!.IsKinematic = true;
            volume.AddComponent<ContactLog>();
        });
        var log = volume.GetComponent<ContactLog>()!;
        for (int i = 0; i < 90; i++)
        {
            volume.Transform.Position = new Vector3(-3 + i * 0.07f, 0.3f, 0);
            _t.Step();
        }
        // The ball has a radius of 0.2 and lies at about y = 0.2 on the ground. Had the marker
        // stopped it, its centre would be near 0.3 + 0.5 + 0.2 = 1.0.
        Assert.True(ball.Transform.Position.Y < 0.3f, "the ball rests on the marker at " + ball.Transform.Position);
        Assert.DoesNotContain("marker", log.Entered);
        var found = new List<Collider>();
        World.OverlapSphere(new Vector3(0, 0.3f, 0), 0.1f, found);
        Assert.Contains(found, c => c.Object == marker);
        // Through the marker above the ball resting under it.
        Assert.False(World.Raycast(new Vector3(-2, 0.65f, 0), Vector3.UnitX, out _, 4f, Layers.AllMask, QueryTriggers.Collide));
        // Triggers are included here, so the marker is not being passed over as a trigger. The
        // moving volume ended near x = 3.23, beyond the end of these casts at x = 2, and cannot be
        // what they meet.
        Assert.False(World.SphereCast(new Vector3(-2, 0.65f, 0), 0.1f, Vector3.UnitX, out _, 4f, Layers.AllMask, QueryTriggers.Collide));
        // The point is 0.40 m from the marker's centre, so inside its 0.5 m radius, and 0.46 m
        // from the resting ball's, so clear of that.
        Assert.False(World.CheckSphere(new Vector3(0.35f, 0.5f, 0), 0.05f, Layers.AllMask, QueryTriggers.Collide));
    }

    [Fact]
    public void A_marker_is_found_where_it_stands_now_in_creation_order_and_no_more_once_off_or_made_solid()
    {
        SceneObject marker = null!, post = null!;
        Load(s =>
        {
            marker = Ball(s, "marker", new Vector3(0, 0.3f, 0), 0.5f, body: false);
            marker.GetComponent<SphereCollider>()!.QueryOnly = true;
            post = Box(s, "post", new Vector3(0.2f, 0.3f, 0), 0.4f, body: false);
        });
        _t.Step();
        var found = new List<Collider>();
        World.OverlapSphere(new Vector3(0.1f, 0.3f, 0), 0.1f, found);
        // The order is checked along with the content: the marker was made before the post and is
        // listed first, although one is a query-only shape and the other a plain static one.
        Assert.Equal(new[] { "marker", "post" }, found.Select(c => c.Object.Name));

        // Moved by its transform, it is found at its new place only (the grid's cells are 32 m: this is another one).
        marker.Transform.Position = new Vector3(40f, 0.3f, 0);
        _t.Step();
        found.Clear();
        World.OverlapSphere(new Vector3(0.1f, 0.3f, 0), 0.1f, found);
        Assert.Equal(new[] { "post" }, found.Select(c => c.Object.Name));
        found.Clear();
        World.OverlapSphere(new Vector3(40.3f, 0.3f, 0), 0.3f, found);
        Assert.Equal(new[] { "marker" }, found.Select(c => c.Object.Name));

        // No longer query-only: a solid static collider that stops rays.
        marker.GetComponent<SphereCollider>()!.QueryOnly = false;
        // No step runs between the switch and the ray, so changing QueryOnly has to take effect at
        // once, in both directions.
        Assert.True(World.Raycast(new Vector3(38f, 0.3f, 0), Vector3.UnitX, out var hit, 4f));
        Assert.Equal(marker, hit.Collider!.Object);
        marker.GetComponent<SphereCollider>()!.QueryOnly = true;
        Assert.False(World.Raycast(new Vector3(38f, 0.3f, 0), Vector3.UnitX, out _, 4f));

        marker.SetActive(false);
        found.Clear();
        // The ground ends at x = 20, so nothing else is in reach here and the list can be expected
        // to be empty.
        World.OverlapSphere(new Vector3(40f, 0.3f, 0), 1f, found);
        Assert.Empty(found);
    }

    [Fact]
    public void Changes_in_a_batch_rebuild_the_body_once_with_what_its_colliders_are_at_the_end()
    {
        SceneObject root = null!;
        Load(s =>
        {
            root = s.CreateObject("root", new Vector3(0, 2, 0));
            var rb = root.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
        });
        _t.Step();
        var w = World;
        // The changes up to EndBatch touch one body through two child objects: a radius set twice
        // and a box added and then switched off. What counts is the state at EndBatch.
        w.BeginBatch();
        var a = _scene.CreateObject("a", root.Transform);
        var ball = a.AddComponent<SphereCollider>();
        ball.Radius = 0.2f;
        ball.Radius = 1f;
        var b = _scene.CreateObject("b", root.Transform);
        b.Transform.LocalPosition = new Vector3(0, 0, 3);
        var box = b.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.Enabled = false;
        w.EndBatch();
        // The ball at its last size on the body; the box switched off is nowhere.
        Assert.True(w.Raycast(new Vector3(-5, 2, 0), Vector3.UnitX, out var hit, 10f));
        Assert.Equal(a, hit.Collider!.Object);
        // From x = -5 to the surface of a ball of radius 1 is 4 m. The first radius of 0.2 would
        // have given 4.8.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.False(w.Raycast(new Vector3(-5, 2, 3), Vector3.UnitX, out _, 10f));
        // Outside a batch the change applies at once: the ray below finds the box with no step in
        // between.
        box.Enabled = true;
        Assert.True(w.Raycast(new Vector3(-5, 2, 3), Vector3.UnitX, out hit, 10f));
        Assert.Equal(b, hit.Collider!.Object);
    }

    [Fact]
    public void Shapes_standing_still_for_good_are_never_paired_in_the_tree()
    {
        Load(s =>
        {
            // Two static boxes touching each other and the ground.
            Box(s, "left", new Vector3(0, 0.5f, 0), body: false);
            Box(s, "right", new Vector3(1f, 0.5f, 0), body: false);
        });
        _t.Step();
        // The two boxes touch each other and the ground, so any pairing of static shapes would
        // show up here as a count above 0.
        Assert.Equal(0, World.Sim.DynamicTree.HashSetInfo.Count);
        // It starts 0.1 m above the boxes' tops and halfway between them, so it lands on both.
        Box(_scene, "dropped", new Vector3(0.5f, 1.6f, 0));
        _t.Step(30);
        // This shows that the count does rise once something can move, which gives the zero above
        // its meaning.
        Assert.True(World.Sim.DynamicTree.HashSetInfo.Count > 0);
    }

    [Fact]
    public void A_trigger_standing_still_keeps_what_it_touches_until_a_layer_changes_or_something_moves()
    {
        SceneObject zone = null!, crate = null!;
        Load(s =>
        {
            zone = Box(s, "zone", new Vector3(0, 1, 0), 3f, body: false);
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            zone.AddComponent<ContactLog>();
            crate = Box(s, "crate", new Vector3(0, 0.5f, 0), 0.8f);
        });
        var log = zone.GetComponent<ContactLog>()!;
        // Long enough for the crate to drop the last 0.1 m, settle and fall asleep.
        _t.Step(240);
        // The 3 m zone also reaches 0.5 m below the ground's top, yet the ground is not listed:
        // neither of the two has a body.
        Assert.Equal(new[] { "crate" }, log.Entered);
        // The crate lies asleep in the zone: the pass takes the zone's overlaps over without searching.
        long kept = World.TriggersKept, searched = World.TriggersSearched;
        _t.Step(30);
        // Both counters are needed. An unchanged search count would also fit a pass that did not
        // run at all, so the kept count has to rise as well.
        Assert.Equal(searched, World.TriggersSearched);
        Assert.True(World.TriggersKept > kept + 20, $"kept {World.TriggersKept - kept} passes");
        Assert.Empty(log.Exited);

        // Nothing moves, but the crate's layer no longer meets the zone's.
        World.IgnoreLayerCollision(Layers.Default, TestLayers.Props);
        crate.Layer = TestLayers.Props;
        _t.Step(2);
        Assert.Equal(new[] { "crate" }, log.Exited);
        crate.Layer = Layers.Default;
        _t.Step(2);
        // Coming back counts as a new enter, so the name is there a second time.
        Assert.Equal(new[] { "crate", "crate" }, log.Entered);

        // Carried out by its transform.
        crate.Transform.Position = new Vector3(6, 0.5f, 0);
        _t.Step(2);
        // The zone ends at x = 1.5, and the crate at x = 6 is well clear of it.
        Assert.Equal(new[] { "crate", "crate" }, log.Exited);
    }

    [Fact]
    public void Bodies_fall_and_come_to_rest_on_the_ground_including_offset_and_scaled_shapes()
    {
        SceneObject box = null!, capsule = null!, scaled = null!;
        Load(s =>
        {
            box = Box(s, "box", new Vector3(0, 5, 0));
            capsule = Upright(s, "capsule", new Vector3(4, 3, 0));
            scaled = Box(s, "scaled", new Vector3(-4, 4, 0));
            scaled.Transform.LocalScale = new Vector3(2, 2, 2);
        });
        _t.Step(240);
        // The resting height gives away the shape's true size: 0.5 is half a unit box, and the
        // scaled box must rest at 1.0 because its scale of 2 doubles the half height.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(capsule.Transform.Position.Y, -0.05f, 0.05f); // the capsule's feet stand on the ground
        Assert.InRange(scaled.Transform.Position.Y, 0.95f, 1.05f);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        // Also holds x and z, so a box that slid away while landing fails.
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(0, 0.5f, 0)) < 0.05f);
    }

    [Theory]
    [InlineData(BodyConstraints.None, true)]
    [InlineData(BodyConstraints.FreezeRotation, false)]
    public void Frozen_rotation_keeps_the_body_upright_when_spun(BodyConstraints constraints, bool expectTurn)
    {
        Rigidbody rb = null!;
        Load(s =>
        {
            rb = Box(s, "spun", new Vector3(0, 3, 0)).GetComponent<Rigidbody>()!;
            // Without gravity the body hangs clear of the ground, so a turn can only come from the
            // two pushes below.
            rb.UseGravity = false;
            rb.Constraints = constraints;
        });
        _t.Step();
        rb.AddTorque(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        // Pushing off centre turns the body too: (0.5, 0.5, 0) x (0, 0, 3) = (1.5, -1.5, 0).
        // Together with the torque about z this tries all three axes.
        rb.AddForceAtPosition(new Vector3(0, 0, 3), rb.Position + new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        _t.Step(20);
        // W is the cosine of half the angle, so a W of 0.995 is a turn of about 0.2 rad. The
        // absolute value is taken because q and -q are the same rotation, and the clamp keeps a W
        // rounded past 1 from making Acos return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(rb.Rotation.W), 0f, 1f));
        Assert.Equal(expectTurn, angle > 0.2f);
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_fall_once_switched_to_dynamic()
    {
        Rigidbody rb = null!;
        Load(s =>
        {
            rb = Box(s, "kin", new Vector3(0, 5, 0)).GetComponent<Rigidbody>()!;
            rb.IsKinematic = true;
        });
        _t.Step(30);
        // Half a second or so of gravity would have moved a dynamic body by now; a kinematic one
        // must still be where it was put.
        Assert.Equal(5f, rb.Position.Y, 3);
        rb.Transform.Position = new Vector3(10, 5, 0);
        _t.Step(2);
        // The slab lies under this ray as well, but the body's top at y = 5.5 comes first, so
        // finding it proves that the collider moved along with the transform.
        Assert.True(World.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("kin", hit.GameObject.Name);
        Assert.Equal(10f, rb.Position.X, 3);
        rb.IsKinematic = false;
        _t.Step(120);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        // Switching back has to stop the fall and let the transform lead again, so the body stays
        // at the new height with nothing under it.
        rb.IsKinematic = true;
        rb.Transform.Position = new Vector3(10, 3, 0);
        _t.Step(30);
        Assert.Equal(3f, rb.Position.Y, 3);
    }

    [Fact]
    public void A_body_under_a_moving_body_follows_every_move_of_its_parent()
    {
        // An arm of two kinematic bodies, moved like an animation does: sometimes only the forearm, sometimes
        // only the upper arm. Nothing reads a world pose between frames but the engine itself.
        Transform upper = null!, lower = null!;
        Load(s =>
        {
            var u = Box(s, "upper", new Vector3(0, 3, 0), 0.2f);
            var l = Box(s, "lower", Vector3.Zero, 0.2f);
            // False keeps the local pose rather than the world pose; the position set next is then
            // 1 m along the upper arm's own x axis.
            l.Transform.SetParent(u.Transform, false);
            l.Transform.LocalPosition = new Vector3(1f, 0, 0);
            u.GetComponent<Rigidbody>()!.IsKinematic = true;
            l.GetComponent<Rigidbody>()!.IsKinematic = true;
            upper = u.Transform;
            lower = l.Transform;
        });
        // Frames are as long as the fixed step, so that the physics gets to see the poses one by
        // one and does not skip over some.
        float dt = _t.Host.Clock.FixedDeltaTime;
        _t.Step(3, dt);
        for (int i = 0; i < 12; i++)
        {
            // Even frames turn the upper arm alone. The forearm's own local pose does not change
            // then, yet its body still has to be carried along.
            if (i % 2 == 0) upper.LocalRotation = Rotations.Euler(0, 0, 10f * i);
            else lower.LocalRotation = Rotations.Euler(0, 0, 5f * i);
            _t.Step(1, dt);
        }
        upper.LocalRotation = Rotations.Euler(0, 0, 90f);
        _t.Step(2, dt);
        // Reads the simulation's body directly, because the transform would look right even if the
        // body had been left behind.
        var body = World.SimBody(lower.Object.GetComponent<Rigidbody>()!)!;
        Assert.True(Vector3.Distance(body.Position.N(), lower.Position) < 1e-3f, $"forearm body at {body.Position.N()}, forearm at {lower.Position}");
        // At 90 degrees about z the local offset (1, 0, 0) points along +y, so the forearm sits at
        // (0, 3 + 1, 0). Its own turn does not move its position.
        Assert.True(Vector3.Distance(lower.Position, new Vector3(0, 4, 0)) < 1e-3f, "forearm at " + lower.Position);
    }

    [Fact]
    public void Pushes_scale_with_mass_and_mode_and_an_explosion_falls_off_to_nothing_at_its_radius()
    {
        var bodies = new Rigidbody[5];
        float[] dist = { 0f, 2.5f, 5f, 7.5f, 12f };
        Load(s =>
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                // Each ball has a row of its own in z and gets an explosion centred in that row,
                // dist[i] metres away along x. The rows lie beyond the ground's edge and 20 m up,
                // clear of it.
                bodies[i] = Ball(s, "b" + i, new Vector3(dist[i], 20, 40 + i * 3)).GetComponent<Rigidbody>()!;
                bodies[i].UseGravity = false;
                bodies[i].Mass = 2f;
            }
        });
        _t.Step();
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].AddExplosionForce(100f, new Vector3(0, 20, 40 + i * 3), 10f, 0f, ForceMode.Impulse);
        _t.Step();
        for (int i = 0; i < bodies.Length; i++)
        {
            // An impulse of 100 on a mass of 2 gives 50 m/s at the centre, falling in a straight
            // line to 0 at 10 m: 50, 37.5, 25 and 12.5 for the first four, and 0 for the ball at
            // 12 m.
            float expected = dist[i] >= 10f ? 0f : 50f * (1f - dist[i] / 10f);
            // The fixed 0.01 matters for the ball out of range, where 3 % of nothing would leave
            // no tolerance.
            Assert.InRange(bodies[i].Velocity.Length(), expected * 0.97f - 0.01f, expected * 1.03f + 0.01f);
        }
        // The push goes away from the centre. The ball at distance 0 has no such direction, so
        // only its speed is checked.
        Assert.True(bodies[1].Velocity.X > 0f);

        bodies[4].Velocity = Vector3.Zero;
        bodies[4].AddForce(new Vector3(0, 0, 4), ForceMode.VelocityChange);
        // A velocity change ignores the mass, so the full 4 m/s arrives, and it can be read before
        // the next step.
        Assert.Equal(4f, bodies[4].Velocity.Z, 3);
        bodies[4].AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        // An impulse is divided by the mass: 4 / 2 = 2, added to the 4 m/s already there.
        Assert.Equal(6f, bodies[4].Velocity.Z, 3);
    }

    [Fact]
    public void Queries_respect_layer_masks_triggers_and_distance()
    {
        Load(s =>
        {
            Box(s, "wall", new Vector3(0, 1, 5), 2f, TestLayers.Buildings, body: false);
            Box(s, "prop", new Vector3(0, 1, 10), 1f, TestLayers.Props);
            Ball(s, "zone", new Vector3(0, 1, 2), 0.5f, body: false, trigger: true);
        });
        _t.Step();
        var w = World;
        var o = new Vector3(0, 1, 0);
        var all = new List<RaycastHit>();
        var found = new List<Collider>();

        Assert.True(w.Raycast(o, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.GameObject.Name);
        // The 2 m wall is centred at z = 5, so its near face is at z = 4. The trigger at z = 2 is
        // nearer, but this call passes over it by default.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);
        Assert.True(w.Raycast(o, Vector3.UnitZ, out hit, 100f, Layers.DefaultRaycastMask, QueryTriggers.Collide));
        Assert.Equal("zone", hit.GameObject.Name);
        Assert.True(w.Raycast(o, Vector3.UnitZ, out hit, 100f, 1 << TestLayers.Props));
        Assert.Equal("prop", hit.GameObject.Name);
        Assert.NotNull(hit.Rigidbody);
        // A reach of 3.9 stops just short of the wall's face at 4.
        Assert.False(w.Raycast(o, Vector3.UnitZ, out _, 3.9f));
        // A direction of no length gives a plain miss.
        Assert.False(w.Raycast(o, Vector3.Zero, out _));

        // The trigger is not counted, and the nearer hit must come first: the wall at 4 m, then
        // the prop at 9.5 m.
        Assert.Equal(2, w.RaycastAll(o, Vector3.UnitZ, all));
        Assert.Equal("wall", all[0].GameObject.Name);
        Assert.Equal("prop", all[1].GameObject.Name);

        Assert.True(w.SphereCast(new Vector3(1.4f, 1, 0), 0.5f, Vector3.UnitZ, out hit, 50f, 1 << TestLayers.Buildings));
        Assert.Equal("wall", hit.GameObject.Name);
        // The wall's edge at x = 1 is 0.4 m to the side of the sphere's path. A sphere of radius
        // 0.5 touches it sqrt(0.5^2 - 0.4^2) = 0.3 m before the face, so at 4 - 0.3 = 3.7. From x
        // = 1.6 the edge is 0.6 m off and the sphere slips by.
        Assert.InRange(hit.Distance, 3.65f, 3.75f); // the sphere meets the wall's edge
        Assert.False(w.SphereCast(new Vector3(1.6f, 1, 0), 0.5f, Vector3.UnitZ, out _, 50f, 1 << TestLayers.Buildings));

        // The two are the wall, 1 m away, and the trigger; the ground 1.5 m below is out of reach.
        // This overlap lists triggers by default, whereas CheckSphere passes over them, as the
        // last line here shows.
        Assert.Equal(2, w.OverlapSphere(new Vector3(0, 1.5f, 3), 1.2f, found));
        Assert.Contains(found, c => c.Object.Name == "zone");
        Assert.True(w.CheckSphere(new Vector3(0, 1.5f, 3), 1.2f));
        Assert.False(w.CheckSphere(new Vector3(0, 1.5f, 3), 1.2f, 1 << TestLayers.Props));
        Assert.False(w.CheckSphere(new Vector3(0, 1, 2), 0.3f)); // the trigger alone is ignored
    }

    /// <summary>
    /// A car-like root (one body, its colliders two levels down) with a wall behind it: a sweep or a ray that
    /// skips the root passes over every collider under it, even the one it starts in, and finds the wall;
    /// the next query without a skip sees the car again.
    /// </summary>
    [Fact]
    public void Casts_that_skip_a_root_pass_over_everything_under_it_and_only_for_that_query()
    {
        SceneObject car = null!;
        Load(s =>
        {
            car = s.CreateObject("car", new Vector3(0, 1, 0));
            car.AddComponent<Rigidbody>().IsKinematic = true;
            var body = s.CreateObject("Body", car.Transform);
            var main = s.CreateObject("main_body", body.Transform);
            main.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            var cabin = s.CreateObject("cabin", body.Transform);
            // Placed behind the main box, over z -3 to -2 and y 1.2 to 2.0, so a sweep backwards
            // from inside the car would meet it before the wall.
            cabin.Transform.LocalPosition = new Vector3(0, 0.6f, -2.5f);
            cabin.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 1f);
            Box(s, "wall", new Vector3(0, 1, -6), 2f, body: false);
        });
        _t.Step();
        var w = World;
        var inside = new Vector3(0, 1.2f, 0);
        var back = -Vector3.UnitZ;

        Assert.True(w.SphereCast(inside, 0.2f, back, out var hit, 10f, Layers.AllMask, QueryTriggers.Ignore, car.Transform));
        Assert.Equal("wall", hit.GameObject.Name);
        // The wall's near face is at z = -5, and the sphere's front leads its centre by 0.2, so it
        // stops after 4.8 m.
        Assert.Equal(4.8f, hit.Distance, 1);
        Assert.True(w.SphereCast(inside, 0.2f, back, out hit, 10f, Layers.AllMask));
        Assert.Equal("main_body", hit.GameObject.Name);
        Assert.True(hit.Distance < 0.1f, "a sweep that starts inside the car meets it at once: " + hit.Distance);
        // Through the cabin, from above: skipped, nothing else is under the sweep.
        Assert.False(w.SphereCast(new Vector3(0, 3f, -2.5f), 0.2f, -Vector3.UnitY, out _, 1.5f, Layers.AllMask, QueryTriggers.Ignore, car.Transform));
        // The cabin's top is at y = 2.0, so the sphere meets it after 0.8 m, well within the 1.5 m
        // reach. The ground is not in reach, which is why the skipping sweep above finds nothing.
        Assert.True(w.SphereCast(new Vector3(0, 3f, -2.5f), 0.2f, -Vector3.UnitY, out hit, 1.5f));
        Assert.Equal("cabin", hit.GameObject.Name);
        // The ray, and a sweep of no radius (which is a ray), skip the same way.
        Assert.True(w.Raycast(inside, back, out hit, 10f, Layers.AllMask, QueryTriggers.Ignore, car.Transform));
        Assert.Equal("wall", hit.GameObject.Name);
        Assert.True(w.SphereCast(inside, 0f, back, out hit, 10f, Layers.AllMask, QueryTriggers.Ignore, car.Transform));
        Assert.Equal("wall", hit.GameObject.Name);
        // Skipping a collider's own object skips just that one.
        var behind = new Vector3(0, 1.3f, 4f);
        // At y = 1.3 the ray crosses both boxes, the main one first. Skipping that one alone must
        // bring up the cabin, although both hang on the same body.
        Assert.True(w.Raycast(behind, back, out hit, 20f, Layers.AllMask, QueryTriggers.Ignore, car.Transform.Find("Body/main_body")));
        Assert.Equal("cabin", hit.GameObject.Name);
        Assert.True(w.Raycast(behind, back, out hit, 20f));
        Assert.Equal("main_body", hit.GameObject.Name);
    }

    [Fact]
    public void Overlap_queries_list_colliders_in_the_order_they_were_made_whatever_the_tree_looks_like()
    {
        // Scattered so that the tree's own walk would visit them out of creation order.
        var xs = new[] { 7, -9, 3, 12, -2, 0, 9, -12, 5, -6, 1, 11, -4, 8, -10, 2 };
        Load(s =>
        {
            for (int i = 0; i < xs.Length; i++) Ball(s, "b" + i, new Vector3(xs[i], 1, (i * 7 % 5) - 2), 0.4f, body: false);
        });
        _t.Step();
        var found = new List<Collider>();
        World.OverlapSphere(new Vector3(0, 1, 0), 20f, found);
        // The sphere also reaches the ground slab, which is not part of the order under test.
        found.RemoveAll(c => !c.Object.Name.StartsWith('b'));
        Assert.Equal(xs.Length, found.Count);
        // Names were given in creation order, so the i-th entry must be b followed by i.
        for (int i = 0; i < xs.Length; i++) Assert.Equal("b" + i, found[i].Object.Name);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_including_when_switched_off_and_do_not_push()
    {
        SceneObject zone = null!, mover = null!;
        Load(s =>
        {
            zone = Box(s, "zone", new Vector3(0, 1, 0), 2f, body: false);
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            zone.AddComponent<ContactLog>();
            mover = Ball(s, "mover", new Vector3(0, 1, -5), 0.4f);
            mover.AddComponent<ContactLog>();
            mover.GetComponent<Rigidbody>()!.UseGravity = false;
        });
        var zl = zone.GetComponent<ContactLog>()!;
        var ml = mover.GetComponent<ContactLog>()!;
        var rb = mover.GetComponent<Rigidbody>()!;
        // Five metres before the centre of a zone that spans z -1 to 1, without gravity, so the
        // ball runs in at one side and out at the other.
        rb.Velocity = new Vector3(0, 0, 5);
        _t.Step(120);
        Assert.Equal(new[] { "mover" }, zl.Entered);
        Assert.Equal(new[] { "zone" }, ml.Entered);
        Assert.Equal(new[] { "mover" }, zl.Exited);
        Assert.Equal(5f, rb.Velocity.Z, 2); // passed through unhindered

        // Placed straight into the zone: an enter has to come from the overlap itself, without any
        // travel across the border.
        rb.Transform.Position = new Vector3(0, 1, 0);
        rb.Velocity = Vector3.Zero;
        _t.Step(10);
        Assert.Equal(2, zl.Entered.Count);
        // The ball does not leave the zone here, it ceases to be present; the zone must still get
        // its exit, or it would go on counting the ball as inside.
        mover.SetActive(false);
        _t.Step(2);
        Assert.Equal(2, zl.Exited.Count);
        // Switched on in the same place, it counts as a new enter.
        mover.SetActive(true);
        _t.Step(2);
        Assert.Equal(3, zl.Entered.Count);
        // Destroying the ball while it is inside has to give the zone its exit too, just as
        // switching it off does.
        _scene.Destroy(mover);
        _t.Step(2);
        Assert.Equal(3, zl.Exited.Count);
    }

    [Fact]
    public void Collision_enter_reports_the_other_side_and_the_speed_of_impact()
    {
        SceneObject ball = null!;
        var ground = (ContactLog)null!;
        Load(s =>
        {
            ball = Ball(s, "ball", new Vector3(0, 5.5f, 0));
            ball.AddComponent<ContactLog>();
        });
        // Added after Load, since the ground comes from the shared part of Load, but before the
        // ball lands, so no enter is missed.
        ground = _scene.Find("ground")!.AddComponent<ContactLog>();
        _t.Step(120);
        var bl = ball.GetComponent<ContactLog>()!;
        Assert.Equal(new[] { "ground" }, bl.Entered);
        Assert.Equal(new[] { "ball" }, ground.Entered);
        // The ball's centre starts at 5.5 and touches down at 0.5, a drop of 5 m, so it lands at
        // sqrt(2 * 9.81 * 5), about 9.9 m/s. The 10 % either way allows for movement in steps.
        float impact = MathF.Sqrt(2f * 9.81f * 5f);
        Assert.InRange(-bl.RelativeVelocities[0].Y, impact * 0.9f, impact * 1.1f);
        // The two sides see opposite signs: the ball's log holds a negative y and the ground's a
        // positive one.
        Assert.InRange(ground.RelativeVelocities[0].Y, impact * 0.9f, impact * 1.1f);
        Assert.True(bl.ContactPoints > 0);
        // On the ball's side the normal points up, from the ground towards the ball.
        Assert.True(bl.Normals[0].Y > 0.9f);
    }

    [Fact]
    public void A_body_turned_and_moved_by_its_transform_meets_what_it_is_turned_into_and_keeps_the_pose_it_was_given()
    {
        // A long plank turned a little every frame, like a car steered by its driving model: its shape
        // mostly stays inside the room the tree keeps around it, and must still meet the post it sweeps into.
        SceneObject plank = null!;
        ContactLog post = null!;
        Load(s =>
        {
            plank = s.CreateObject("plank", new Vector3(0, 0.1f, 0));
            plank.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 0.2f);
            // Turning about y stays free, so the plank can be steered while it lies flat.
            plank.AddComponent<Rigidbody>().Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
            var p = Box(s, "post", new Vector3(1.7f, 0.15f, -1f), 0.3f, body: false);
            post = p.AddComponent<ContactLog>();
        });
        _t.Step(10);
        var body = World.SimBody(plank.GetComponent<Rigidbody>()!)!;
        for (int i = 1; i <= 40 && post.Entered.Count == 0; i++)
        {
            // 1.5 degrees a step. The post stands about 30 degrees round from the plank's first
            // line, so they should meet around step 20 of the 40 allowed.
            plank.Transform.Rotation = Rotations.Euler(0f, 1.5f * i, 0f);
            var at = plank.Transform.Position;
            plank.Transform.Position = at + new Vector3(0.002f, 0f, 0f);
            _t.Step();
            if (i == 1)
            {
                // Taken from the simulation's body after the first step, before the plank has come
                // near the post, so the pose that was set has to have come through that step.
                var q = body.Orientation;
                Assert.True(Quaternion.Dot(new Quaternion(q.X, q.Y, q.Z, q.W), Rotations.Euler(0f, 1.5f, 0f)) > 0.9999f);
            }
        }
        Assert.Equal(new[] { "plank" }, post.Entered);

        // Put straight into a wall far from where it was: the contact is there on that very step.
        var wall = Box(_scene, "wall", new Vector3(-6f, 1f, 6f), 2f, body: false).AddComponent<ContactLog>();
        // The wall's near face is at z = 5. The plank's centre is 0.05 m short of it, less than
        // its half thickness of 0.1, so the two overlap however the plank is turned at this point.
        plank.Transform.Position = new Vector3(-6f, 1f, 4.95f);
        _t.Step();
        Assert.Equal(new[] { "plank" }, wall.Entered);
    }

    [Fact]
    public void A_person_turned_by_its_motor_every_frame_keeps_its_place_in_the_tree_and_is_still_met()
    {
        // An upright capsule turned about its own axis each frame, as the people's motors do: its bounds do not
        // change, so it has no reason to leave the tree and be put back (the library's setters did that twice a
        // frame, and the step once more). A ball rolled at it must still hit it.
        SceneObject person = null!, ball = null!;
        Load(s =>
        {
            person = Upright(s, "person", new Vector3(0, 0, 0));
            person.AddComponent<ContactLog>();
            ball = Ball(s, "ball", new Vector3(0, 0.3f, -6f), 0.3f);
        });
        _t.Step(30);
        // Counted from here on, so the moves made while everything was settling do not use up the
        // allowance.
        long before = World.TreeMoves;
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, 0, 8f);
        var log = person.GetComponent<ContactLog>()!;
        for (int i = 1; i <= 120 && !log.Entered.Contains("ball"); i++)
        {
            // Turned before every step by 4 degrees more. The capsule is round about this axis, so
            // it fills the same room at any angle.
            person.Transform.Rotation = Rotations.Euler(0f, 4f * i, 0f);
            _t.Step();
        }
        // The log may also hold the ground the person stands on, so the ball's name is looked for
        // instead of comparing the whole list.
        Assert.Contains("ball", log.Entered);
        // The rolling ball leaves the room kept around it now and then; the person hardly ever.
        Assert.True(World.TreeMoves - before < 30, $"{World.TreeMoves - before} shapes put back into the tree");
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        SceneObject a = null!;
        Load(s =>
        {
            s.Physics().IgnoreLayerCollision(TestLayers.Props, TestLayers.Ground);
            a = Box(s, "a", new Vector3(0, 2, 0), 1f, TestLayers.Props);
        });
        _t.Step(60);
        // With the pair not ignored the box would come to rest at y = 0.5; below -1 its centre has
        // passed right through the slab.
        Assert.True(a.Transform.Position.Y < -1f);
    }
}

/// <summary>The camera's sweeps run every frame: skipping a root costs no allocation.</summary>
[Collection(OpenCity.Tests.AllocationChecks.Name)]
public sealed class SkippingCastAllocationTests
{
    /// <summary>
    /// The casts start inside the car and pass over its collider to reach the wall, the same
    /// situation as in the skipping test above, but many times over and with the memory counted.
    /// </summary>
    [Fact]
    public void Sweeps_and_rays_that_skip_a_root_allocate_nothing()
    {
        using var t = new TestHost();
        SceneObject car = null!;
        var scene = t.Load(s =>
        {
            car = s.CreateObject("car", new Vector3(0, 1, 0));
            car.AddComponent<Rigidbody>().IsKinematic = true;
            var body = s.CreateObject("Body", car.Transform);
            s.CreateObject("main_body", body.Transform).AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            s.CreateObject("wall", new Vector3(0, 1, -6)).AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        });
        t.Step();
        var w = scene.Physics();
        var root = car.Transform;
        int found = 0;
        // Run once as a warm-up and once under measurement. The hits are counted so that a cast
        // which found nothing could not pass as a cheap one.
        void Casts()
        {
            for (int i = 0; i < 200; i++)
            {
                if (w.SphereCast(new Vector3(0, 1.2f, 0), 0.2f, -Vector3.UnitZ, out _, 10f, Layers.AllMask, QueryTriggers.Ignore, root)) found++;
                if (w.Raycast(new Vector3(0, 1.2f, 0), -Vector3.UnitZ, out _, 10f, Layers.AllMask, QueryTriggers.Ignore, root)) found++;
            }
        }
        // The first run takes the one-time costs, such as compiling the methods and growing
        // buffers, so they do not show up in the measured run.
        Casts();
        // 200 rounds of two casts, each of which must find the wall. Checked before the measured
        // run, because that run adds to the same counter.
        Assert.Equal(400, found);
        Assert.Equal(0, OpenCity.Tests.AllocationChecks.BytesOf(Casts));
        t.AssertNoExceptions();
    }
}
