/*
 * Checks the k-d tree that finds the item nearest to a point, in three dimensions or with height
 * ignored. Small hand-built trees fix the shape, the order of insertion and the rule for ties;
 * large random ones compare FindClosest with brute force, with the search that lists what it
 * examines, and with a separate breadth-first search written here. Nodes keep the position an item
 * had when it was placed, so a test that moves items must call UpdatePositions before the tree
 * takes notice. The last tests cover timed rebuilds, errors and allocation.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Tests.Saved;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters to the
/// allocation count at the end of this class.
/// </summary>
[Collection(OpenCity.Tests.AllocationChecks.Name)]
public class KdTreeTests
{
    /// <summary>
    /// Position can be set so that tests can move an item already in a tree. Items have no equality
    /// of their own, so Assert.Same tells apart two that stand at the same place.
    /// </summary>
    private sealed class Item : IHasPosition
    {
        public Item(string name, float x, float y = 0, float z = 0)
        {
            Name = name;
            Position = new Vector3(x, y, z);
        }

        public string Name { get; }
        public Vector3 Position { get; set; }
        public override string ToString() => Name;
    }

    private static string Names(IEnumerable<Item> items) => string.Join(",", items.Select(i => i.Name));

    [Fact]
    public void One_five_three_example_builds_the_expected_tree_and_examines_all_three()
    {
        var tree = new KdTree<Item>();
        Item a = new("1", 1), b = new("5", 5), c = new("3", 3);
        // 5 goes right of 1 on x. 3 also goes right of 1, then meets 5 at level 1, which splits on
        // y: both are 0, and equal goes right, so 3 ends at level 2.
        tree.AddAll(new[] { a, b, c });

        var root = tree.Root!;
        Assert.Same(a, root.component);
        Assert.Same(b, root.right!.component);
        Assert.Null(root.left);
        Assert.Same(c, root.right.right!.component);
        Assert.Equal(2, root.right.right.level);

        var at = new Vector3(3.2f, 0, 0);
        // This overload returns the items examined, in order. From 3.2 the squared distances are
        // 4.84, 3.24 and 0.04, so the best keeps improving down to the last node.
        Assert.Equal("1,5,3", Names(tree.FindClose(at)));
        Assert.Same(c, tree.FindClosest(at));
        Assert.Equal(3, tree.Count);
        Assert.Equal("1,5,3", Names(tree.ToList()));
    }

    [Fact]
    public void Two_dimensional_mode_ignores_height_in_splits_and_distance()
    {
        // Seen from the origin without height, the squared distances are 100 for low and 1 for
        // high; with height they are 100 and 10001, so the nearest item changes with the mode.
        Item low = new("low", 0, 0, 10), high = new("high", 0, 100, 1);
        var flat = new KdTree<Item>(just2D: true);
        flat.Add(low);
        flat.Add(high);
        Assert.Same(high, flat.FindClosest(new Vector3(0, 0, 0)));
        Assert.Same(flat.Root!.right!.component, high);  // level 0 splits on x: equal goes right
        Assert.Equal(1, flat.Root.right.level);

        var full = new KdTree<Item>();
        full.Add(low);
        full.Add(high);
        Assert.Same(low, full.FindClosest(new Vector3(0, 0, 0)));
        Assert.True(flat.Just2D);
    }

    /// <summary>
    /// Both items are 4 away in squared distance, and only a strictly smaller distance replaces the
    /// best, so the root, which was added first, wins.
    /// </summary>
    [Fact]
    public void Tie_returns_the_item_examined_first()
    {
        var tree = new KdTree<Item>();
        Item left = new("left", -2), right = new("right", 2);
        tree.Add(left);
        tree.Add(right);
        Assert.Same(left, tree.FindClosest(Vector3.Zero));

        var other = new KdTree<Item>();
        other.Add(right);
        other.Add(left);
        Assert.Same(right, other.FindClosest(Vector3.Zero));
    }

    [Fact]
    public void Search_matches_brute_force_over_random_points_in_both_modes()
    {
        // A fixed seed keeps the points the same from run to run, so a failure can be repeated.
        var rng = new System.Random(7);
        foreach (bool flat in new[] { false, true })
        {
            var tree = new KdTree<Item>(flat);
            var items = new List<Item>();
            for (int i = 0; i < 500; i++)
                items.Add(new Item("i" + i, rng.Next(-100, 100), rng.Next(-5, 5), rng.Next(-100, 100)));
            tree.AddAll(items);
            for (int q = 0; q < 200; q++)
            {
                var p = new Vector3(rng.Next(-120, 120) + 0.5f, rng.Next(-5, 5), rng.Next(-120, 120) + 0.25f);
                // Measures as the tree does in the mode under test: squared, and on x and z only
                // when flat.
                float Dist(Item it) => flat
                    ? (it.Position.X - p.X) * (it.Position.X - p.X) + (it.Position.Z - p.Z) * (it.Position.Z - p.Z)
                    : Vector3.DistanceSquared(it.Position, p);
                float best = items.Min(Dist);
                // Compares distances instead of items, because several items may be equally near
                // and brute force has no say in which is returned.
                Assert.Equal(best, Dist(tree.FindClosest(p)!));
            }
            // With 500 items in the tree, an average of at most 200 examined shows that subtrees
            // really are skipped.
            Assert.InRange(tree.AverageSearchLength, 1f, 200f);
            Assert.True(tree.AverageSearchDeep > 0f);
        }
    }

    /// <summary>The plain breadth-first search, with no subtree left out: the order ties are settled in.</summary>
    private static Item? PlainSearch(KdNode<Item>? root, Vector3 p, bool flat)
    {
        if (root == null) return null;
        var open = new Queue<KdNode<Item>>();
        open.Enqueue(root);
        float best = float.MaxValue;
        Item? found = null;
        while (open.Count > 0)
        {
            // First in, first out: nodes are examined level by level, and that order decides which
            // of several equally near items is found first.
            var n = open.Dequeue();
            // Reads the item's present position, not the one stored in the node, so the result is
            // only comparable while no item has moved since the tree was built.
            var d3 = n.component.Position - p;
            float dist = flat ? d3.X * d3.X + d3.Z * d3.Z : d3.LengthSquared();
            // Flat trees split on x and z in turn, full ones on x, y and z. Level 3 of a full tree
            // is x again; level 3 of a flat one is z.
            int axis = flat ? (n.level % 2 == 0 ? 0 : 2) : n.level % 3;
            float split = axis == 0 ? n.component.Position.X : axis == 1 ? n.component.Position.Y : n.component.Position.Z;
            float value = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            // Strictly less, so an equal distance found later does not replace the first.
            if (dist < best) { best = dist; found = n.component; }
            // The query goes left only when it is below the split; an equal value goes right, as
            // on insertion.
            var near = split > value ? n.left : n.right;
            var far = split > value ? n.right : n.left;
            if (near != null) open.Enqueue(near);
            // The far side can hold something nearer only if the splitting plane is closer than
            // the best so far. With the split at 5, the query at 3 and a best of 3, the plane is 4
            // away in squared distance and the far side is left out. The test is made when
            // queueing, so a subtree already waiting is still examined after the best improves.
            if (far != null && best > (split - value) * (split - value)) open.Enqueue(far);
        }
        return found;
    }

    [Fact]
    public void Ties_on_a_crowded_grid_are_settled_as_by_the_plain_search()
    {
        // 400 items on 12 by 4 by 12 grid points, or 144 columns when flat, make shared places and
        // equal distances common.
        var rng = new System.Random(5);
        foreach (bool flat in new[] { false, true })
        {
            var tree = new KdTree<Item>(flat);
            for (int i = 0; i < 400; i++) tree.Add(new Item("g" + i, rng.Next(-6, 6), rng.Next(-2, 2), rng.Next(-6, 6)));
            for (int q = 0; q < 300; q++)
            {
                // Halving puts queries on grid points and midway between them, where ties arise.
                var p = new Vector3(rng.Next(-8, 8), rng.Next(-2, 2), rng.Next(-8, 8)) * 0.5f;
                // The very same item is required here, not just an equal distance, so the order of
                // the search is tested too.
                Assert.Same(PlainSearch(tree.Root, p, flat), tree.FindClosest(p));
            }
        }
    }

    /// <summary>
    /// Random trees of every shape (scattered, coarse grids full of ties, stacked duplicates, lines that
    /// make deep one-sided trees), queried on and off the items: FindClosest returns exactly what the
    /// listed search settles on, both straight after adding and after rebuilds and removals.
    /// </summary>
    [Fact]
    public void Closest_agrees_with_the_listed_search_over_random_trees_with_duplicates_and_ties()
    {
        var rng = new System.Random(2024);
        // One list is handed to every listed search of this test and reused between them.
        var examined = new List<Item>();
        int ties = 0;
        for (int round = 0; round < 240; round++)
        {
            // The mode changes with each round and the shape after every second one, so 240 rounds
            // give 30 to each of the eight pairings.
            bool flat = round % 2 == 1;
            int shape = round / 2 % 4;
            // Lines make deep, one-sided trees and are kept to at most 60 items; the other shapes
            // go up to 300.
            int count = 1 + rng.Next(shape == 3 ? 60 : 300);
            var tree = new KdTree<Item>(flat);
            var items = new List<Item>();
            for (int i = 0; i < count; i++)
            {
                // In the duplicates shape about one item in three takes its x, y and z from
                // earlier items, each picked separately, so single coordinates repeat even where
                // the whole place does not.
                Item item = shape switch
                {
                    0 => new Item("s" + i, rng.NextSingle() * 200 - 100, rng.NextSingle() * 20, rng.NextSingle() * 200 - 100),
                    1 => new Item("g" + i, rng.Next(-4, 5), rng.Next(-2, 3), rng.Next(-4, 5)),
                    2 => i > 0 && rng.Next(3) == 0 ? new Item("d" + i, items[rng.Next(i)].Position.X, items[rng.Next(i)].Position.Y, items[rng.Next(i)].Position.Z)
                                                   : new Item("d" + i, rng.Next(-3, 4) * 2, rng.Next(2), rng.Next(-3, 4) * 2),
                    _ => new Item("l" + i, i * (rng.Next(2) == 0 ? 1 : -1), rng.Next(2), i % 5),
                };
                items.Add(item);
                tree.Add(item);
            }
            // Pass 0 searches the tree as built by adding, pass 1 after moving about a quarter of
            // the items and rebuilding, pass 2 after removing about a third and then one more by
            // index.
            for (int pass = 0; pass < 3; pass++)
            {
                if (pass == 1)
                {
                    foreach (var it in items) if (rng.Next(4) == 0) it.Position += new Vector3(rng.Next(-2, 3), 0, rng.Next(-2, 3));
                    // Without the rebuild the nodes would keep the old positions, and the check
                    // against PlainSearch, which reads the present ones, would not hold.
                    tree.UpdatePositions();
                }
                else if (pass == 2 && tree.Count > 1)
                {
                    tree.RemoveAll(it => rng.Next(3) == 0);
                    // RemoveAll may have emptied the tree, and then there is no index to remove.
                    if (tree.Count > 0) tree.RemoveAt(rng.Next(tree.Count));
                }
                for (int qi = 0; qi < 40; qi++)
                {
                    Vector3 p = qi % 3 == 0 && tree.Count > 0
                        ? tree[rng.Next(tree.Count)].Position  // on an item, often one of several alike
                        : shape == 0 ? new Vector3(rng.NextSingle() * 240 - 120, rng.NextSingle() * 30 - 5, rng.NextSingle() * 240 - 120)
                        : new Vector3(rng.Next(-12, 13), rng.Next(-3, 4), rng.Next(-12, 13)) * 0.5f;
                    // This overload fills the list and returns the nearest item. On an empty tree
                    // the searches must agree on null.
                    var expected = tree.FindClose(p, examined);
                    var found = tree.FindClosest(p);
                    Assert.Same(expected, found);
                    Assert.Same(PlainSearch(tree.Root, p, flat), found);
                    if (found != null)
                    {
                        float Dist(Item it) => flat
                            ? (it.Position.X - p.X) * (it.Position.X - p.X) + (it.Position.Z - p.Z) * (it.Position.Z - p.Z)
                            : Vector3.DistanceSquared(it.Position, p);
                        int alike = 0;
                        // Counts the items at exactly the winning distance, the winner included,
                        // so more than one means a real tie.
                        foreach (var it in tree) if (Dist(it) == Dist(found)) alike++;
                        if (alike > 1) ties++;
                    }
                }
            }
        }
        // Guards the test itself: if the random trees gave hardly any ties, the checks above would
        // pass without testing the tie rule.
        Assert.True(ties > 1000, "too few ties to test the tie rule: " + ties);
    }

    [Fact]
    public void Far_out_and_odd_points_fall_back_to_the_listed_search()
    {
        var tree = new KdTree<Item>();
        // The square of 1e30 is too large for a float and becomes infinity, and a comparison with
        // NaN is false, so the usual test for a nearer item cannot be relied on for these points.
        Item a = new("a", 1e30f), b = new("b", -1e30f), c = new("c", 0, float.NaN, 0);
        tree.AddAll(new[] { a, b, c });
        foreach (var p in new[] { Vector3.Zero, new Vector3(2e30f, 0, 0), new Vector3(float.NaN, 0, 0), new Vector3(float.PositiveInfinity, 0, 0) })
            Assert.Same(tree.FindClose(p, new List<Item>()), tree.FindClosest(p));

        var plain = new KdTree<Item>();
        plain.AddAll(new[] { new Item("x", 1), new Item("y", -1) });
        // Here the items are ordinary and only the query is odd; the answer must still match the
        // listed search, whatever that returns.
        Assert.Same(plain.FindClose(new Vector3(float.NaN, 0, 0), new List<Item>()), plain.FindClosest(new Vector3(float.NaN, 0, 0)));
        var beyond = new Vector3(3e30f, 0, 0);  // squared distances overflow here
        Assert.Same(plain.FindClose(beyond, new List<Item>()), plain.FindClosest(beyond));
        // The square of 3e17 is about 9e34 and still fits. Beside it the 1 and -1 of the items
        // vanish in rounding, so both are equally far and the root, x, wins.
        Assert.Equal("x", plain.FindClosest(new Vector3(3e17f, 0, 0))!.Name);
    }

    [Fact]
    public void Removing_keeps_insertion_order_and_rebuilds()
    {
        var tree = new KdTree<Item>();
        Item a = new("a", 5), b = new("b", 1), c = new("c", 9), d = new("d", 7);
        tree.AddAll(new[] { a, b, c });
        // Removing the root rebuilds the tree from those left, in insertion order, so b becomes
        // the new root.
        tree.RemoveAt(0);
        Assert.Equal("b,c", Names(tree));
        Assert.Same(b, tree.Root!.component);
        Assert.Same(c, tree[1]);
        Assert.Same(c, tree.FindClosest(new Vector3(6, 0, 0)));

        tree.Add(d);
        tree.Add(a);
        // The order is now b, c, d, a. c at 9 and d at 7 go, and a comes after b because it was
        // added again last.
        tree.RemoveAll(i => i.Position.X > 6);
        Assert.Equal("b,a", Names(tree));
        Assert.Equal(2, tree.Count);
        Assert.Same(a, tree.FindClosest(new Vector3(9, 0, 0)));
        Assert.True(tree.Remove(b));
        // Removing an item that is no longer there returns false instead of throwing.
        Assert.False(tree.Remove(b));
        Assert.Equal("a", Names(tree));
    }

    [Fact]
    public void Queries_walk_the_insertion_order()
    {
        var tree = new KdTree<Item>(just2D: true);
        // The x values run 3, 1, 2, 0, so walking the tree's branches or sorting by position would
        // give another order than insertion.
        tree.AddAll(new[] { new Item("p1", 3), new Item("c1", 1), new Item("p2", 2), new Item("c2", 0) });
        Assert.Equal("p1", tree.Find(i => i.Name.StartsWith('p'))!.Name);
        Assert.Null(tree.Find(i => i.Name == "none"));
        Assert.Equal(2, tree.CountAll(i => i.Name.StartsWith('c')));
        // FindAll returns a new tree that keeps the mode of the one searched.
        var sub = tree.FindAll(i => i.Name.StartsWith('c'));
        Assert.True(sub.Just2D);
        Assert.Equal("c1,c2", Names(sub));
        Assert.False(tree.IsReadOnly);
        tree.Clear();
        Assert.Null(tree.FindClosest(Vector3.Zero));
        Assert.Empty(tree.FindClose(Vector3.Zero));
        Assert.Empty(tree);
    }

    [Fact]
    public void Positions_are_sampled_at_insertion_until_a_rebuild()
    {
        var tree = new KdTree<Item>();
        Item a = new("a", 0), b = new("b", 10);
        tree.Add(a);
        tree.Add(b);
        // The node still holds 0 for a, so from 1 the tree sees a at distance 1 and b at 9. After
        // the rebuild a counts as 19 away and b wins.
        a.Position = new Vector3(20, 0, 0);
        Assert.Same(a, tree.FindClosest(new Vector3(1, 0, 0)));
        tree.UpdatePositions();
        Assert.Same(b, tree.FindClosest(new Vector3(1, 0, 0)));
        Assert.Equal("a,b", Names(tree));
        Assert.Same(a, tree.Root!.component);
        // The rebuild takes the items in the old order, so a stays the root; now that it stands at
        // 20, b at 10 falls to its left.
        Assert.Same(b, tree.Root.left!.component);
    }

    [Fact]
    public void Timed_rebuild_runs_at_most_rate_times_a_second_and_after_a_scene_change()
    {
        float now = 0f;
        // The clock is passed in as a function, so the test sets the time itself.
        var tree = new KdTree<Item>(sceneTime: () => now);
        var a = new Item("a", 0);
        tree.Add(a);
        var rebuiltAt = new List<int>();
        for (int frame = 0; frame < 180; frame++)  // three seconds at 60 frames a second
        {
            now = frame / 60f;
            // The item stands at the frame number, so the root's stored x shows in which frame the
            // tree was last rebuilt.
            a.Position = new Vector3(frame, 0, 0);
            tree.UpdatePositions(2f);
            if (RootX(tree) == frame) rebuiltAt.Add(frame);
        }
        Assert.Equal(0, rebuiltAt[0]);
        // Two rebuilds a second make an interval of 0.5 s, or 30 frames: at most six in 180
        // frames. A gap of 31 is allowed for rounding in frame / 60.
        Assert.InRange(rebuiltAt.Count, 5, 6);
        for (int i = 1; i < rebuiltAt.Count; i++) Assert.InRange(rebuiltAt[i] - rebuiltAt[i - 1], 30, 31);

        // The clock falls from about 2.98 to 0.1. A time before the last rebuild must cause a new
        // one at once, or the tree would stay stale until the new clock caught up.
        now = 0.1f;  // a new scene: its clock starts again
        a.Position = new Vector3(-3, 0, 0);
        tree.UpdatePositions(2f);
        Assert.Equal(-3, RootX(tree));
    }

    /// <summary>
    /// Reads the position stored in the node, which changes only on a rebuild, not the item's
    /// present one.
    /// </summary>
    private static float RootX(KdTree<Item> tree) => tree.Root!.position.X;

    [Fact]
    public void Timed_rebuild_of_scene_components_reads_the_scene_clock()
    {
        var dir = Path.Combine(Path.GetTempPath(), "opencity-kd-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        try
        {
            Transform? moving = null;
            host.LoadScene("kd", s => moving = s.CreateObject("mover").Transform);
            // No clock is passed here, so the timing has to come from the scene the component
            // belongs to.
            var tree = new KdTree<Transform>();
            tree.Add(moving!);
            tree.UpdatePositions(1f);  // first timed call rebuilds and stamps the scene time
            moving!.Position = new Vector3(4, 0, 0);
            host.Step(0.25f);
            // Only 0.25 s have passed of the one second between rebuilds, so the old position
            // stays.
            tree.UpdatePositions(1f);
            Assert.Equal(0f, tree.Root!.position.X);
            // Brings the time since the rebuild to 1.25 s, past the interval.
            for (int i = 0; i < 4; i++) host.Step(0.25f);
            tree.UpdatePositions(1f);
            Assert.Equal(4f, tree.Root!.position.X);
            Assert.Equal(0, host.Stats.Exceptions);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Indexer_and_enumeration_errors()
    {
        var tree = new KdTree<Item>();
        tree.Add(new Item("a", 1));
        Assert.Equal("a", tree[0].Name);
        // The only valid index is 0; one past the end and a negative one are both refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => tree[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => tree[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => tree.RemoveAt(1));

        // Reset is called through the non-generic interface and is refused, as it is by C#
        // iterators.
        System.Collections.IEnumerator e = ((IEnumerable<Item>)tree).GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void Closest_search_allocates_nothing_once_the_queue_is_big_enough()
    {
        var tree = new KdTree<Item>();
        var rng = new System.Random(3);
        // A thousand scattered items make the search queue grow to its working size during the
        // uncounted run.
        for (int i = 0; i < 1000; i++) tree.Add(new Item("i", rng.Next(1000), rng.Next(1000), rng.Next(1000)));
        var p = new Vector3(500, 500, 500);
        // The same searches once before counting, so every branch the counted ones take has run.
        Searches(tree, p);
        Assert.Equal(0, AllocationChecks.BytesOf(() => Searches(tree, p)));
    }

    private static void Searches(KdTree<Item> tree, Vector3 p)
    {
        // The query moves along x from 500 to 1499, from the middle of the items to well outside
        // them, so that searches of different shapes are covered.
        for (int i = 0; i < 1000; i++) tree.FindClosest(p + new Vector3(i, 0, 0));
    }
}
