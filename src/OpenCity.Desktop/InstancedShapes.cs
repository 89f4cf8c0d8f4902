using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>One moving thing drawn from a shared unit shape: its shape matrix, size, colour and flags.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct ShapeInstance
{
    public Vector4 Row0, Row1, Row2, Row3;
    /// <summary>Size in xyz, texture tiling in metres in w (0: stretched once).</summary>
    public Vector4 Size;
    public uint Rgba;
    /// <summary>Unlit, glow, façade.</summary>
    public Vector3 Flags;

    public const int Stride = 96;
}

/// <summary>
/// The unit shapes on the GPU, once each, and the moving things drawn from them with their own
/// transforms: each frame only one small record per thing is written (no vertices), grouped by shape,
/// texture and blending, and each group is one instanced draw. The vertex shader does on the GPU what
/// <see cref="MeshEmitter"/> does for the baked city: capsule caps keep their radius, textures tile in
/// world metres, façade roofs take the wall colour.
/// </summary>
internal sealed unsafe class InstancedShapes
{
    public const int Templates = 14;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int TemplateStride = 52;

    private readonly uint[] _vao = new uint[Templates], _vbo = new uint[Templates], _ebo = new uint[Templates];
    private readonly int[] _count = new int[Templates];
    // Two instance buffers (and two of casters), written in turn: the next frame's records go to the GPU
    // while the rasteriser's threads may still read this frame's (a write into a buffer they read would
    // wait for them).
    private readonly uint[] _instanceBuffers = new uint[2], _casterBuffers = new uint[2];
    private readonly int[] _capacity = new int[2], _casterCapacity = new int[2];
    private int _turn;
    private int _used;
    // The frame's records in the order they came, each with its group (blended, texture, template); the
    // upload sorts them by group into the staging array. Sized for a crowded city up front, so a new kind
    // of thing showing up in play costs nothing.
    private ShapeInstance[] _items = new ShapeInstance[4096];
    private int[] _keys = new int[4096];
    private ShapeInstance[] _staging = new ShapeInstance[4096];
    private int[] _counts = new int[2 * 32 * Templates];
    private int[] _first = new int[2 * 32 * Templates];
    private int[] _fill = new int[2 * 32 * Templates];
    // The opaque things that cast into the sun's map, by template alone (the shadow pass needs no
    // texture): one draw a shape, from a buffer of their own.
    private int[] _casterItems = new int[4096], _casterTemplates = new int[4096];
    private ShapeInstance[] _casterStaging = new ShapeInstance[4096];
    private readonly int[] _casterCounts = new int[Templates], _casterFirst = new int[Templates], _casterFill = new int[Templates];
    public int Instances { get; private set; }
    public int Casters { get; private set; }

    public InstancedShapes()
    {
        for (int t = 0; t < Templates; t++) Load(t, TemplateOf(t));
        for (int b = 0; b < 2; b++)
        {
            Grow(ref _instanceBuffers[b], ref _capacity[b], 2048);
            Grow(ref _casterBuffers[b], ref _casterCapacity[b], 1024);
        }
    }

    /// <summary>Template index: the six shapes, then the coarser rounds, then the coarsest (see <see cref="UnitShapes.For(PrimitiveShape, int)"/>).</summary>
    public static int TemplateIndex(PrimitiveShape s, int detail) => detail > UnitShapes.Full && s is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder or PrimitiveShape.Cone
        ? 2 + 4 * detail + s switch { PrimitiveShape.Sphere => 0, PrimitiveShape.Capsule => 1, PrimitiveShape.Cylinder => 2, _ => 3 }
        : (int)s;

    private static readonly PrimitiveShape[] Rounds = { PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Cone };

    private static ShapeVertex[] TemplateOf(int t) => t < 6
        ? UnitShapes.For((PrimitiveShape)t)
        : UnitShapes.For(Rounds[(t - 6) % 4], (t - 2) / 4);

    private void Load(int t, ShapeVertex[] shape)
    {
        // Corners shared by neighbouring faces are stored once and drawn by index: the surface's normal is
        // taken per pixel from the position, so a shared corner keeps every face flat (a round's corners
        // were each transformed up to six times per instance). Without indexed drawing, the corners as they come.
        bool indexed = GlCalls.CanDrawElements;
        var corners = shape;
        var index = new ushort[shape.Length];
        if (indexed)
        {
            corners = new ShapeVertex[shape.Length];
            var at = new uint[shape.Length];
            int n = Corners.Distinct<ShapeVertex>(shape, corners, at, new Dictionary<ShapeVertex, uint>(shape.Length));
            Array.Resize(ref corners, n);
            for (int i = 0; i < at.Length; i++) index[i] = (ushort)at[i];
        }
        var data = new float[corners.Length * 13];
        for (int i = 0; i < corners.Length; i++)
        {
            ref readonly var v = ref corners[i];
            int k = i * 13;
            data[k] = v.P.X; data[k + 1] = v.P.Y; data[k + 2] = v.P.Z;
            data[k + 3] = v.Uv.X; data[k + 4] = v.Uv.Y;
            data[k + 5] = v.U.X; data[k + 6] = v.U.Y; data[k + 7] = v.U.Z;
            data[k + 8] = v.V.X; data[k + 9] = v.V.Y; data[k + 10] = v.V.Z;
            data[k + 11] = v.Part; data[k + 12] = v.Flat ? 1f : 0f;
        }
        _vao[t] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao[t]);
        fixed (float* p = data) _vbo[t] = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        if (indexed)
            fixed (ushort* ix = index) _ebo[t] = Rlgl.LoadVertexBufferElement(ix, index.Length * sizeof(ushort), false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, TemplateStride, 0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, TemplateStride, 12);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, TemplateStride, 20);
        Rlgl.SetVertexAttribute(3, 3, GlFloat, false, TemplateStride, 32);
        Rlgl.SetVertexAttribute(4, 2, GlFloat, false, TemplateStride, 44);
        for (uint a = 0; a <= 4; a++) Rlgl.EnableVertexAttribute(a);
        for (uint a = 5; a <= 11; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        _count[t] = shape.Length;
    }

    /// <summary>Makes an instance buffer of <paramref name="capacity"/> records in place of the old one.</summary>
    private static void Grow(ref uint buffer, ref int room, int capacity)
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        room = capacity;
        buffer = Rlgl.LoadVertexBuffer(null, capacity * ShapeInstance.Stride, true);
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Array.Clear(_casterCounts);
        Instances = 0;
        Casters = 0;
    }

    /// <summary>
    /// Adds a moving renderer with its shape matrix, drawn at level of detail <paramref name="detail"/>
    /// (see <see cref="UnitShapes.For(PrimitiveShape, int)"/>), and into the sun's map at
    /// <paramref name="casterDetail"/> (below zero: it casts nothing there).
    /// </summary>
    public void Add(MeshRenderer r, in Matrix4x4 m, int texture, int detail, int casterDetail = -1)
    {
        var mat = r.Material;
        bool blended = mat.Color.A < 0.99f;
        if (texture >= TextureSlots)
        {
            // More textures than room: grow both halves (rare, once per new texture count).
            int slots = Math.Max(texture + 1, TextureSlots * 2);
            var grown = new int[2 * slots * Templates];
            for (int b = 0; b < 2; b++)
                Array.Copy(_counts, b * TextureSlots * Templates, grown, b * slots * Templates, TextureSlots * Templates);
            _counts = grown;
            _first = new int[grown.Length];
            _fill = new int[grown.Length];
        }
        int index = ((blended ? 1 : 0) * TextureSlots + texture) * Templates + TemplateIndex(r.Shape, detail);
        if (Instances == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }
        _items[Instances] = new ShapeInstance
        {
            Row0 = new Vector4(m.M11, m.M12, m.M13, m.M14),
            Row1 = new Vector4(m.M21, m.M22, m.M23, m.M24),
            Row2 = new Vector4(m.M31, m.M32, m.M33, m.M34),
            Row3 = new Vector4(m.M41, m.M42, m.M43, m.M44),
            Size = new Vector4(r.Size, r.TextureScale),
            Rgba = MeshEmitter.Pack(mat.Color),
            Flags = new Vector3(mat.Unlit ? 1f : 0f, r.Glow, MeshEmitter.IsFacadeTexture(mat.MainTexture) ? 1f : 0f),
        };
        _keys[Instances] = index;
        _counts[index]++;
        if (casterDetail >= 0 && !blended)
        {
            if (Casters == _casterItems.Length)
            {
                Array.Resize(ref _casterItems, _casterItems.Length * 2);
                Array.Resize(ref _casterTemplates, _casterItems.Length);
            }
            int template = TemplateIndex(r.Shape, casterDetail);
            _casterTemplates[Casters] = template;
            _casterItems[Casters++] = Instances;
            _casterCounts[template]++;
        }
        Instances++;
    }

    private int TextureSlots => _counts.Length / (2 * Templates);

    /// <summary>Writes every group into the instance buffer, once a frame, before any pass draws.</summary>
    public void Upload()
    {
        _turn ^= 1;
        if (Instances > _capacity[_turn]) Grow(ref _instanceBuffers[_turn], ref _capacity[_turn], Math.Max(Instances, _capacity[_turn] * 2));
        if (_staging.Length < Instances) Array.Resize(ref _staging, Math.Max(Instances, _staging.Length * 2));
        _used = 0;
        for (int g = 0; g < _counts.Length; g++)
        {
            _first[g] = _used;
            _fill[g] = _used;
            _used += _counts[g];
        }
        // Each group keeps its records in the order they were added.
        for (int i = 0; i < Instances; i++) _staging[_fill[_keys[i]]++] = _items[i];
        if (_used == 0) return;
        Rlgl.EnableVertexBuffer(_instanceBuffers[_turn]);
        fixed (ShapeInstance* p = _staging) Rlgl.UpdateVertexBuffer(_instanceBuffers[_turn], p, _used * ShapeInstance.Stride, 0);
        Rlgl.DisableVertexBuffer();
        if (Casters == 0) return;
        if (Casters > _casterCapacity[_turn]) Grow(ref _casterBuffers[_turn], ref _casterCapacity[_turn], Math.Max(Casters, _casterCapacity[_turn] * 2));
        if (_casterStaging.Length < Casters) Array.Resize(ref _casterStaging, Math.Max(Casters, _casterStaging.Length * 2));
        int used = 0;
        for (int t = 0; t < Templates; t++)
        {
            _casterFirst[t] = used;
            _casterFill[t] = used;
            used += _casterCounts[t];
        }
        for (int i = 0; i < Casters; i++) _casterStaging[_casterFill[_casterTemplates[i]]++] = _items[_casterItems[i]];
        Rlgl.EnableVertexBuffer(_casterBuffers[_turn]);
        fixed (ShapeInstance* p = _casterStaging) Rlgl.UpdateVertexBuffer(_casterBuffers[_turn], p, Casters * ShapeInstance.Stride, 0);
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Draws the opaque things that cast into the sun's map, one draw a shape. Returns the draw calls.</summary>
    public int DrawCasters()
    {
        int calls = 0;
        for (int t = 0; t < Templates; t++)
        {
            if (_casterCounts[t] == 0) continue;
            DrawGroup(t, _casterBuffers[_turn], _casterFirst[t], _casterCounts[t]);
            calls++;
        }
        return calls;
    }

    /// <summary>Draws the groups of one kind (opaque or blended); <paramref name="bind"/> binds a group's texture. Returns the draw calls.</summary>
    public int Draw(bool blended, Action<int>? bind)
    {
        int calls = 0;
        int slots = TextureSlots;
        int b = blended ? 1 : 0;
        for (int tex = 0; tex < slots; tex++)
        {
            bool bound = false;
            for (int t = 0; t < Templates; t++)
            {
                int g = (b * slots + tex) * Templates + t;
                int count = _counts[g];
                if (count == 0) continue;
                if (!bound)
                {
                    bind?.Invoke(tex);
                    bound = true;
                }
                DrawGroup(t, _instanceBuffers[_turn], _first[g], count);
                calls++;
            }
        }
        return calls;
    }

    private void DrawGroup(int template, uint buffer, int first, int count)
    {
        Rlgl.EnableVertexArray(_vao[template]);
        Rlgl.EnableVertexBuffer(buffer);
        int o = first * ShapeInstance.Stride;
        Rlgl.SetVertexAttribute(5, 4, GlFloat, false, ShapeInstance.Stride, o);
        Rlgl.SetVertexAttribute(6, 4, GlFloat, false, ShapeInstance.Stride, o + 16);
        Rlgl.SetVertexAttribute(7, 4, GlFloat, false, ShapeInstance.Stride, o + 32);
        Rlgl.SetVertexAttribute(8, 4, GlFloat, false, ShapeInstance.Stride, o + 48);
        Rlgl.SetVertexAttribute(9, 4, GlFloat, false, ShapeInstance.Stride, o + 64);
        Rlgl.SetVertexAttribute(10, 4, GlUnsignedByte, true, ShapeInstance.Stride, o + 80);
        Rlgl.SetVertexAttribute(11, 3, GlFloat, false, ShapeInstance.Stride, o + 84);
        if (_ebo[template] != 0) GlCalls.DrawTrianglesInstanced(_count[template], count);
        else Rlgl.DrawVertexArrayInstanced(0, _count[template], count);
    }

    public void Unload()
    {
        for (int t = 0; t < Templates; t++)
        {
            Rlgl.UnloadVertexArray(_vao[t]);
            Rlgl.UnloadVertexBuffer(_vbo[t]);
            if (_ebo[t] != 0) Rlgl.UnloadVertexBuffer(_ebo[t]);
        }
        for (int b = 0; b < 2; b++)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffers[b]);
            Rlgl.UnloadVertexBuffer(_casterBuffers[b]);
        }
    }
}
