/*
 * Checks rotations, parenting, tolerant equality and change flags of scene transforms. The
 * rotation and equality tests call the maths helpers directly with angles in degrees. The
 * hierarchy tests build objects inside the TestHost load callback, keep them in outer variables
 * and then move them, so each assertion depends on the moves made before it. Positions are
 * compared through Near, which allows a small distance instead of exact floats.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right turns forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnForwardAsTheEditorDoes(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = Rotations.Euler(x, y, z);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    /// <summary>
    /// The pitches stay away from 90 and 270 degrees, where yaw and roll are no longer unique and a
    /// round trip could return other angles. Results are expected in the 0 to 360 form, so a yaw of
    /// -90 comes back as 270.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(0, 359, 0)]
    public void EulerAnglesRoundTripIn0To360(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-2f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.Equal(270f, Rotations.ToEuler(Rotations.Euler(0, -90, 0)).Y, 2);
    }

    [Fact]
    public void ParentingKeepsOrDropsTheWorldPlacement()
    {
        using var t = new TestHost();
        SceneObject parent = null!, child = null!, other = null!;
        t.Load(s =>
        {
            parent = s.CreateObject("p", new Vector3(10, 0, 0));
            parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
            child = s.CreateObject("c", new Vector3(0, 0, 5));
            other = s.CreateObject("o", new Vector3(0, 0, 5));
        });
        // With true the child keeps its world position and its local values change; with false, as
        // for the other object below, the local values stay and the world position changes.
        child.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(0, 0, 5), child.Transform.Position);
        other.Transform.SetParent(parent.Transform, false);
        // Local (0,0,5) under a parent at x=10 facing +X lands at (15,0,0).
        Near(new Vector3(15, 0, 0), other.Transform.Position);
        Near(new Vector3(15, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 5)));
        Near(new Vector3(0, 0, 5), parent.Transform.InverseTransformPoint(new Vector3(15, 0, 0)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformDirection(Vector3.UnitX));
        // Siblings are numbered in the order they were attached, so the first child holds 0 and
        // this one 1 until it is moved to the front.
        Assert.Equal(1, other.Transform.GetSiblingIndex());
        other.Transform.SetSiblingIndex(0);
        Assert.Same(other.Transform, parent.Transform.GetChild(0));
        parent.Transform.Position = new Vector3(20, 0, 0);
        Near(new Vector3(25, 0, 0), other.Transform.Position);
    }

    [Fact]
    public void EqualityUsesTheTolerances()
    {
        // The position limit lies between 5e-6 and 2e-5, and the rotation limit between 0.05 and 1
        // degree.
        Assert.True(Mathx.Same(Vector3.Zero, new Vector3(5e-6f, 0, 0)));
        Assert.False(Mathx.Same(Vector3.Zero, new Vector3(2e-5f, 0, 0)));
        Assert.True(Mathx.Same(Quaternion.Identity, Rotations.Euler(0, 0.05f, 0)));
        Assert.False(Mathx.Same(Quaternion.Identity, Rotations.Euler(0, 1f, 0)));
    }

    [Fact]
    public void AMoveReachesTheChangedFlagOfEveryDescendantEvenAfterAChildWasCleared()
    {
        using var t = new TestHost();
        SceneObject a = null!, b = null!, c = null!;
        t.Load(s =>
        {
            a = s.CreateObject("a");
            b = s.CreateObject("b", a.Transform);
            c = s.CreateObject("c", b.Transform);
        });
        a.Transform.Position = new Vector3(1, 0, 0);
        // Someone syncs the grandchild and clears its flag without asking for the parent's pose.
        c.Transform.HasChanged = false;
        // Both flags are cleared with no position read in between, so the second move must mark b
        // and c again even if their poses were never refreshed after the first one.
        b.Transform.HasChanged = false;
        a.Transform.Position = new Vector3(2, 0, 0);
        Assert.True(b.Transform.HasChanged);
        Assert.True(c.Transform.HasChanged);
        Near(new Vector3(2, 0, 0), c.Transform.Position);
    }
}
