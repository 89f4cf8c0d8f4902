using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using EColor = OpenCity.Engine.Color;

namespace OpenCity.Desktop;

/// <summary>Particle effects drawn procedurally from their kind (the game's <see cref="EffectKind"/>), age and seed as camera-facing quads.</summary>
internal sealed class Particles
{
    public float MaxDistance = 420f;
    /// <summary>
    /// Alpha-blended quads (smoke, blood, dust) and additive ones (flashes, sparks). Sized for a street
    /// fight with explosions up front (the seeded benchmark's busiest moment needs over 2,048 blended
    /// corners), so play never grows them.
    /// </summary>
    public readonly VertexList Blended = new(8192), Additive = new(4096);

    // The camera this frame, for each blended quad's share of the screen.
    private Vector3 _camPos, _forward;
    private float _fovTan = 0.577f, _aspect = 16f / 9f, _budget = float.PositiveInfinity;
    // Per blended quad: a number from 0 to 1 fixed for the particle (seed and index), so the same
    // particles stay when a frame thins them out; and the frame's blended area so far.
    private float[] _pick = new float[2048];
    private float _covered;

    /// <summary>Blended quads' screen area this frame before any thinning, in screens.</summary>
    public float Covered => _covered;
    /// <summary>Blended quads left out this frame to keep to the level's budget.</summary>
    public int Thinned { get; private set; }

    public void Clear()
    {
        Blended.Clear();
        Additive.Clear();
        _covered = 0f;
        Thinned = 0;
    }

    /// <summary>
    /// The camera the quads face and how much blended area a frame may draw (in screens: an explosion
    /// next to the camera lays dozens of quads over the whole screen, each of whose pixels is blended).
    /// </summary>
    public void View(Vector3 camPos, Vector3 forward, float fovTan, float aspect, float budgetScreens)
    {
        _camPos = camPos;
        _forward = forward;
        _fovTan = MathF.Max(0.01f, fovTan);
        _aspect = MathF.Max(0.1f, aspect);
        _budget = budgetScreens;
    }


    private static float Rand(int seed, int i, int k)
    {
        unchecked
        {
            uint h = (uint)(seed * 73856093 ^ i * 19349663 ^ k * 83492791);
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            h *= 3266489917u;
            h ^= h >> 16;
            return (h & 0xffffff) / 16777215f;
        }
    }

    public void Emit(ParticleEffect e, Vector3 camPos, Vector3 right, Vector3 up, float share)
    {
        var origin = e.Transform.Position;
        if (Vector3.DistanceSquared(origin, camPos) > MaxDistance * MaxDistance) return;
        var fwd = e.Transform.Forward;
        float dur = MathF.Max(0.01f, e.Duration);
        float size = MathF.Max(0.01f, e.Size);
        int count;
        bool additive;
        switch (e.Kind)
        {
            case EffectKind.MuzzleFlash: count = 6; additive = true; break;
            case EffectKind.Blood: count = 14; additive = false; break;
            case EffectKind.Sparks: count = 18; additive = true; break;
            case EffectKind.Smoke: count = 12; additive = false; break;
            case EffectKind.Fire: count = 22; additive = false; break;
            case EffectKind.Explosion: count = 30; additive = false; break;
            case EffectKind.Dust: count = 10; additive = false; break;
            default: count = 10; additive = false; break;
        }
        // Lower quality levels draw a share of the particles (at least one).
        count = Math.Max(1, (int)(count * share + 0.5f));
        var batch = additive ? Additive : Blended;
        batch.Reserve(count * 6 * (e.Kind == EffectKind.Explosion ? 2 : 1));
        var tint = e.Color;
        var flags = new Vector3(1f, 0f, 0f);
        for (int i = 0; i < count; i++)
        {
            float phase = e.Loop ? Rand(e.Seed, i, 9) : 0f;
            float t = e.Age / dur + phase;
            if (e.Loop) t -= MathF.Floor(t);
            else if (t > 1f) continue;
            float age = t * dur;
            var dir = new Vector3(Rand(e.Seed, i, 1) * 2f - 1f, Rand(e.Seed, i, 2) * 2f - 1f, Rand(e.Seed, i, 3) * 2f - 1f);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            float speed = 0.5f + Rand(e.Seed, i, 4);
            Vector3 p;
            float s;
            EColor c;
            switch (e.Kind)
            {
                case EffectKind.MuzzleFlash:
                    p = origin + fwd * (0.08f + 0.25f * Rand(e.Seed, i, 5)) * size + dir * 0.04f * size;
                    s = size * (0.35f - 0.2f * Rand(e.Seed, i, 6)) * (1f - t * 0.6f);
                    c = new EColor(1f, 0.85f, 0.45f, 1f - t);
                    break;
                case EffectKind.Blood:
                    dir.Y = MathF.Abs(dir.Y) * 0.8f + 0.2f;
                    p = origin + dir * speed * 2.2f * size * age + new Vector3(0, -4.9f * age * age, 0);
                    s = size * 0.09f * (1f + t);
                    c = new EColor(0.55f, 0.02f, 0.02f, 1f - t * t);
                    break;
                case EffectKind.Sparks:
                    p = origin + dir * speed * 5f * size * age + new Vector3(0, -6f * age * age, 0);
                    s = size * 0.06f * (1f - t);
                    c = new EColor(1f, 0.75f, 0.3f, 1f - t);
                    break;
                case EffectKind.Smoke:
                    p = origin + new Vector3(dir.X * 0.6f, 1.2f + dir.Y * 0.3f, dir.Z * 0.6f) * size * t * 2f;
                    s = size * (0.7f + 1.8f * t);
                    c = new EColor(0.35f, 0.35f, 0.37f, 0.55f * (1f - t));
                    break;
                case EffectKind.Fire:
                    p = origin + new Vector3(dir.X * 0.35f * (1f - t), 1.4f * t, dir.Z * 0.35f * (1f - t)) * size;
                    s = size * (1.1f * (1f - t) + 0.25f);
                    c = new EColor(1f, 0.55f - 0.35f * t, 0.12f, 0.9f * (1f - t));
                    break;
                case EffectKind.Explosion:
                    p = origin + dir * speed * 3.5f * size * MathF.Sqrt(t);
                    s = size * (0.9f + 1.4f * t);
                    c = new EColor(1f, 0.75f - 0.5f * t, 0.25f - 0.2f * t, 1f - t);
                    // A smoke puff left behind by each flame.
                    Quad(Blended, p + Vector3.UnitY * t * 2f * size, size * (1.2f + 2f * t), new EColor(0.2f, 0.2f, 0.2f, 0.5f * (1f - t)), right, up, flags, Rand(e.Seed, i, 11));
                    break;
                case EffectKind.Dust:
                    p = origin + new Vector3(dir.X, MathF.Abs(dir.Y) * 0.3f, dir.Z) * size * t * 1.5f;
                    s = size * (0.3f + 0.8f * t);
                    c = new EColor(0.62f, 0.55f, 0.45f, 0.5f * (1f - t));
                    break;
                default: // money, and any kind this table does not know
                    dir.Y = MathF.Abs(dir.Y) + 0.6f;
                    p = origin + dir * speed * 2.5f * size * age + new Vector3(0, -3f * age * age, 0);
                    s = size * 0.16f;
                    c = new EColor(0.3f, 0.8f, 0.35f, 1f - t * t);
                    break;
            }
            c = new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            Quad(batch, p, s, c, right, up, flags, Rand(e.Seed, i, 12));
        }
    }

    private void Quad(VertexList b, Vector3 p, float s, EColor c, Vector3 right, Vector3 up, Vector3 flags, float pick)
    {
        if (b == Blended)
        {
            // A quad the camera is in or at would only wash the screen over: it fades out as the camera
            // comes within its size, and is left out inside half of it.
            float depth = Vector3.Dot(p - _camPos, _forward);
            float near = Math.Clamp((depth - 0.5f * s) / s, 0f, 1f);
            c = new EColor(c.R, c.G, c.B, c.A * near);
            if (c.A < 0.004f) return;
            float h = MathF.Min(s / (2f * depth * _fovTan), 2f);
            int q = b.Count / 6;
            if (q == _pick.Length) Array.Resize(ref _pick, q * 2);
            _pick[q] = pick;
            _covered += MathF.Min(h * h / _aspect, 1f);
        }
        b.Reserve(6);
        uint rgba = MeshEmitter.Pack(c);
        for (int k = 0; k < 6; k++)
        {
            var q = UnitShapes.QuadCorners[k];
            b.Add(p + right * (q.X * s) + up * (q.Y * s), new Vector2(q.X + 0.5f, 0.5f - q.Y), flags, rgba);
        }
    }

    /// <summary>
    /// Keeps the frame's blended quads to the level's budget of screen area: past it, the same share of
    /// every quad is left out (the same particles each frame, picked by their number), and those kept are
    /// made more opaque, so a crowd of overlapping quads looks as dense with fewer of them.
    /// </summary>
    public void Thin()
    {
        if (_covered <= _budget) return;
        float keep = _budget / _covered;
        float power = 1f / keep;
        var items = Blended.Items;
        int quads = Blended.Count / 6, kept = 0;
        for (int q = 0; q < quads; q++)
        {
            if (_pick[q] > keep) continue;
            int from = q * 6, to = kept * 6;
            uint rgba = items[from].Rgba;
            float a = (rgba >> 24) / 255f;
            float denser = 1f - MathF.Pow(1f - MathF.Min(a, 0.999f), power);
            uint packed = (rgba & 0x00ffffffu) | ((uint)(Math.Clamp(denser, 0f, 1f) * 255f + 0.5f) << 24);
            for (int k = 0; k < 6; k++)
            {
                items[to + k] = items[from + k];
                items[to + k].Rgba = packed;
            }
            kept++;
        }
        Thinned = quads - kept;
        Blended.Count = kept * 6;
    }
}
