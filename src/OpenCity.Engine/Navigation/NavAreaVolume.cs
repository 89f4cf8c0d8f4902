using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// Marks the walkable surface under a box with area bits (sidewalk, road, crossing, park). The box is in
/// the object's local space; its top is the surface height of the cells it covers. Where volumes overlap
/// the one with the higher <see cref="Priority"/> wins; equal priorities join their bits.
/// </summary>
public sealed class NavAreaVolume : Component
{
    public Vector3 Center;
    public Vector3 Size = new(1, 0.1f, 1);
    /// <summary>NavAreas bits; 0 makes the box's cells not walkable.</summary>
    public int Area = NavAreas.Sidewalk;
    public int Priority;

    /// <summary>World-space bounds of the box.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(Center, m);
            var e = Size * 0.5f;
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }
}

/// <summary>An explicit rectangle on the ground for baking without a scene (tests, tools).</summary>
public struct NavRect
{
    public float MinX, MinZ, MaxX, MaxZ;
    /// <summary>NavAreas bits; 0 blocks the rectangle (a building footprint).</summary>
    public int Area;
    public float Height;
    public int Priority;

    public NavRect(float minX, float minZ, float maxX, float maxZ, int area, float height = 0f, int priority = 0)
    {
        MinX = minX;
        MinZ = minZ;
        MaxX = maxX;
        MaxZ = maxZ;
        Area = area;
        Height = height;
        Priority = priority;
    }

    /// <summary>A blocking footprint (a building, a wall).</summary>
    public static NavRect Blocked(float minX, float minZ, float maxX, float maxZ) => new(minX, minZ, maxX, maxZ, 0, 0f, int.MaxValue);
}

/// <summary>How the walkable grid is baked.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Edge of one cell in metres.</summary>
    public float CellSize = 0.5f;
    /// <summary>Blocked footprints grow by this much so agents keep their shoulders off walls.</summary>
    public float AgentRadius = 0.3f;
    public float AgentHeight = 1.8f;
    /// <summary>Static colliders whose top is at most this far above the surface are walked over.</summary>
    public float StepHeight = 0.4f;
    /// <summary>Surface height where no volume says otherwise.</summary>
    public float GroundHeight;
    /// <summary>Area of walkable cells that no volume covers (0: only volumes are walkable).</summary>
    public int DefaultArea = NavAreas.Sidewalk;
    /// <summary>The baked region; when unset it is the union of volumes, rectangles and static colliders.</summary>
    public float? MinX, MinZ, MaxX, MaxZ;
    /// <summary>
    /// Weight on the search's distance estimate (at least 1). 1 finds the shortest cell path; 2 expands a
    /// small fraction of the cells on a city grid and the smoothing pulls the result nearly straight.
    /// </summary>
    public float HeuristicWeight = 2f;
    /// <summary>Read NavAreaVolume components and static colliders from the scene.</summary>
    public bool ScanScene = true;
    /// <summary>Explicit rectangles, applied with the volumes.</summary>
    public readonly List<NavRect> Rects = new();

    public NavBakeSettings SetBounds(float minX, float minZ, float maxX, float maxZ)
    {
        MinX = minX;
        MinZ = minZ;
        MaxX = maxX;
        MaxZ = maxZ;
        return this;
    }
}
