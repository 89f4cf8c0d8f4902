using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// A perspective camera. Screen points are in pixels with the origin at the bottom left (y up), and
/// z is the distance in front of the camera, as the game logic expects.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public Color Background = new(0.55f, 0.72f, 0.9f);

    protected internal override void OnEnable() => Scene.Cameras.Add(this);
    protected internal override void OnDisable() => Scene.Cameras.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Camera)source;
        FieldOfView = s.FieldOfView;
        NearClipPlane = s.NearClipPlane;
        FarClipPlane = s.FarClipPlane;
        Background = s.Background;
    }

    public int PixelWidth => Host.Screen.Width;
    public int PixelHeight => Host.Screen.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 16f / 9f;

    /// <summary>World to camera space with +Z forward (the camera looks along its transform's forward).</summary>
    public Matrix4x4 WorldToCamera => Transform.WorldToLocal;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, Transform.WorldToLocal);
        // Undo scale on the camera object: the camera's own scale never matters.
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float z = c.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float ndcX = c.X / (z * tan * Aspect);
        float ndcY = c.Y / (z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, c.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float ndcX = screen.X / PixelWidth * 2f - 1f;
        float ndcY = screen.Y / PixelHeight * 2f - 1f;
        var local = new Vector3(ndcX * screen.Z * tan * Aspect, ndcY * screen.Z * tan, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    /// <summary>A ray from the camera through a screen point: origin and unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector3 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        var o = Transform.Position;
        return (o, Vector3.Normalize(far - o));
    }

    /// <summary>The six frustum planes (left, right, bottom, top, near, far) with normals pointing inside.</summary>
    public void CalculateFrustumPlanes(Span<FrustumPlane> planes)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        float tanV = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float tanH = tanV * Aspect;
        Vector3 n;
        n = Vector3.Normalize(f * tanH + r); planes[0] = new FrustumPlane(n, -Vector3.Dot(n, pos));
        n = Vector3.Normalize(f * tanH - r); planes[1] = new FrustumPlane(n, -Vector3.Dot(n, pos));
        n = Vector3.Normalize(f * tanV + u); planes[2] = new FrustumPlane(n, -Vector3.Dot(n, pos));
        n = Vector3.Normalize(f * tanV - u); planes[3] = new FrustumPlane(n, -Vector3.Dot(n, pos));
        planes[4] = new FrustumPlane(f, -Vector3.Dot(f, pos + f * NearClipPlane));
        planes[5] = new FrustumPlane(-f, Vector3.Dot(f, pos + f * FarClipPlane));
    }

    /// <summary>True when the box is at least partly inside all planes.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<FrustumPlane> planes, Bounds b)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
            if (p.GetDistanceToPoint(b.Center) < -r) return false;
        }
        return true;
    }

    /// <summary>True when the box can be seen by this camera.</summary>
    public bool CanSee(Bounds b)
    {
        Span<FrustumPlane> planes = stackalloc FrustumPlane[6];
        CalculateFrustumPlanes(planes);
        return TestPlanesAABB(planes, b);
    }
}
