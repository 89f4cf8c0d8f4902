/*
 * Measures the bytes allocated by StaticGeometry.Validate when a baked member has moved or changed
 * colour and its region must be rebuilt. One region of 40 shapes is baked, three members are
 * evicted as a warm-up, and the rest are used up one by one under measurement.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Tests;

namespace OpenCity.Engine.Tests.Rendering;

/// <summary>A region baked again in play (a prop knocked out of place) costs the frame no allocation.</summary>
[Collection(AllocationChecks.Name)]
public class StaticGeometryAllocationTests
{
    [Fact]
    public void Baking_a_region_again_after_members_leave_allocates_nothing()
    {
        using var t = new TestHost();
        var rs = new List<MeshRenderer>();
        string[] textures = { "road", "windows", "brick" };
        var scene = t.Load(s =>
        {
            for (int i = 0; i < 40; i++)
            {
                var o = s.CreateObject("b" + i);
                // The positions span x 1 to 22 and z 1 to 17, well within one 64 m region.
                o.Transform.Position = new Vector3(1f + (i % 8) * 3f, 0.5f + (i / 8) * 0.7f, 1f + (i / 8) * 4f);
                var r = o.AddComponent<MeshRenderer>();
                r.Size = i % 3 == 0 ? new Vector3(0.3f, 1f, 0.3f) : new Vector3(2f, 1f, 1f);
                r.Shape = i % 4 == 0 ? PrimitiveShape.Cylinder : PrimitiveShape.Box;
                r.Material = new Material(new Color(0.5f, 0.6f, 0.7f), textures[i % 3]);
                rs.Add(r);
            }
        });
        t.Step();
        // Name lengths serve as texture numbers: 4, 7 and 5 are distinct.
        var g = StaticGeometry.Bake(scene, static n => n == null ? 0 : n.Length, 64f);
        var region = Assert.Single(g.Regions);
        int next = 0;
        // The first few leave once outside the count, as in play.
        for (; next < 3; next++)
        {
            rs[next].Transform.Position += new Vector3(0f, 0f, 0.5f);
            Assert.True(g.Validate(region));
        }
        // The counter runs on between calls of this delegate, because an evicted member cannot
        // leave twice; 37 remaining members allow six calls of six.
        long allocated = AllocationChecks.LeastOf(() =>
        {
            long most = 0;
            for (int k = 0; k < 6; k++, next++)
            {
                var r = rs[next];
                if (k % 2 == 0) r.Transform.Position += new Vector3(0f, 0f, 0.5f);
                else r.Material.Color = Color.Red;
                // Only Validate runs between the two readings, so the change itself and the assert
                // are not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool changed = g.Validate(region);
                most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.True(changed);
            }
            return most;
        });
        Assert.Equal(0, allocated);
        // Each change evicts exactly one member, so next is also the number gone.
        Assert.Equal(40 - next, region.MemberCount);
        t.AssertNoExceptions();
    }
}
