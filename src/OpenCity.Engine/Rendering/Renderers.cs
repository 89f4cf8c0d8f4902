using System.Numerics;

namespace OpenCity.Engine;

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane, Cone }

/// <summary>A surface description: colour and a named texture the front end generates.</summary>
[Serializable]
public sealed class Material
{
    public Color Color = Color.White;
    /// <summary>Name of a procedural texture ("windows", "road", "dress_red", ...), or null for a flat colour.</summary>
    public string? MainTexture;
    public bool Unlit;

    public Material() { }
    public Material(Color color, string? texture = null)
    {
        Color = color;
        MainTexture = texture;
    }
}

/// <summary>Draws a primitive shape with the object's world transform, offset and sized in local units.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape = PrimitiveShape.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Material Material = new();
    /// <summary>Draw a soft round shadow on the ground under it (characters and cars).</summary>
    public bool BlobShadow;
    /// <summary>Texture tiling in world metres (0: stretch once over the shape).</summary>
    public float TextureScale;
    /// <summary>How much the surface shines by itself, from 0 (lit only by the sun and lamps) to 1.</summary>
    public float Glow;

    protected internal override void OnEnable() => Scene.Renderers.Add(this);
    protected internal override void OnDisable() => Scene.Renderers.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (MeshRenderer)source;
        Shape = s.Shape;
        Size = s.Size;
        Offset = s.Offset;
        LocalRotation = s.LocalRotation;
        Material = new Material { Color = s.Material.Color, MainTexture = s.Material.MainTexture, Unlit = s.Material.Unlit };
        BlobShadow = s.BlobShadow;
        TextureScale = s.TextureScale;
        Glow = s.Glow;
    }

    /// <summary>The world matrix the shape is drawn with (unit shape scaled by <see cref="Size"/>).</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(Offset) *
        Transform.LocalToWorld;

    public Bounds WorldBounds
    {
        get
        {
            var m = WorldMatrix;
            var c = Vector3.Transform(Vector3.Zero, m);
            var ax = new Vector3(MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
                MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
                MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
            return new Bounds(c, ax);
        }
    }
}

public enum LightKind { Directional, Point }

/// <summary>The sun (directional) or a small point light (street lamps, muzzle flashes).</summary>
public sealed class Light : Behaviour
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Ambient term added to every lit surface (directional lights only).</summary>
    public Color Ambient = new(0.35f, 0.38f, 0.45f);

    protected internal override void OnEnable() => Scene.Lights.Add(this);
    protected internal override void OnDisable() => Scene.Lights.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Light)source;
        Kind = s.Kind;
        Color = s.Color;
        Intensity = s.Intensity;
        Range = s.Range;
        Ambient = s.Ambient;
    }
}

/// <summary>A particle effect the front end draws procedurally from its kind and age.</summary>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>The kind of effect, a number from the game's own table of kinds; the front end draws each kind its way.</summary>
    public int Kind;
    public Color Color = Color.White;
    public float Duration = 0.5f;
    public float Size = 1f;
    public bool Loop;
    public bool PlayOnEnable = true;
    public int Seed;
    private int _copies;

    /// <summary>How many copies have taken their sparks from this effect.</summary>
    internal int Copies { get => _copies; set => _copies = value; }

    public float Age { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Emitting { get; private set; }

    protected internal override void OnEnable()
    {
        Scene.Effects.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Scene.Effects.Remove(this);
        IsPlaying = false;
    }

    public void Play()
    {
        Age = 0f;
        IsPlaying = true;
        Emitting = true;
        Seed = unchecked(Seed * 1103515245 + 12345);
    }

    public void Stop()
    {
        Emitting = false;
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        Age += Time.DeltaTime;
        if (Age >= Duration)
        {
            if (Loop && Emitting) Age -= Duration;
            else IsPlaying = false;
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (ParticleEffect)source;
        Kind = s.Kind;
        Color = s.Color;
        Duration = s.Duration;
        Size = s.Size;
        Loop = s.Loop;
        PlayOnEnable = s.PlayOnEnable;
        NextCopySeed(s);
    }

    internal override void OnRespawn(Component source) => NextCopySeed((ParticleEffect)source);

    // Every copy of one effect gets its own sparks, the same ones in every run.
    private void NextCopySeed(ParticleEffect s)
    {
        s._copies++;
        Seed = unchecked(s.Seed ^ (s._copies * -1640531535));
    }
}
