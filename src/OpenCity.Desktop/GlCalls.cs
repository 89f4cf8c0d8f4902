using System.Runtime.InteropServices;
using Raylib_cs;

namespace OpenCity.Desktop;

/// <summary>
/// The few OpenGL calls Raylib does not wrap, looked up once in the system's GL library. When one is
/// missing the caller keeps its plain path (for the shadow map: filtering the depth texels itself).
/// </summary>
internal static unsafe class GlCalls
{
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
    private static readonly delegate* unmanaged<void> FlushCall = (delegate* unmanaged<void>)Find("glFlush");

    private static readonly delegate* unmanaged<int, uint*, void> GenQueries = (delegate* unmanaged<int, uint*, void>)Find("glGenQueries");
    private static readonly delegate* unmanaged<int, uint, void> BeginQueryCall = (delegate* unmanaged<int, uint, void>)Find("glBeginQuery");
    private static readonly delegate* unmanaged<int, void> EndQueryCall = (delegate* unmanaged<int, void>)Find("glEndQuery");
    private static readonly delegate* unmanaged<uint, int, uint*, void> GetQueryObject = (delegate* unmanaged<uint, int, uint*, void>)Find("glGetQueryObjectuiv");
    private static uint _query;
    public static void BeginSamples()
    {
        if (GenQueries == null) return;
        if (_query == 0) { uint q; GenQueries(1, &q); _query = q; }
        BeginQueryCall(0x8914, _query);
    }
    public static uint EndSamples()
    {
        if (GenQueries == null) return 0;
        EndQueryCall(0x8914);
        uint r; GetQueryObject(_query, 0x8866, &r);
        return r;
    }

    /// <summary>True when a depth texture can be set to compare and filter in the sampler.</summary>
    public static bool CanCompareDepth => TexParameteri != null;

    private static void* Find(string name)
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(lib, out var h)) continue;
            if (NativeLibrary.TryGetExport(h, name, out var f)) return (void*)f;
        }
        return null;
    }

    /// <summary>Hands what was drawn so far to the driver without waiting for it (a software rasteriser starts on it at once).</summary>
    public static void Flush()
    {
        if (FlushCall != null) FlushCall();
    }

    /// <summary>Sets a depth texture to answer lookups with the share of its four nearest texels the point is nearer than.</summary>
    public static void CompareDepth(uint texture)
    {
        if (TexParameteri == null) return;
        Rlgl.EnableTexture(texture);
        TexParameteri(Texture2D, MinFilter, Linear);
        TexParameteri(Texture2D, MagFilter, Linear);
        TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, CompareFunc, Lequal);
        Rlgl.DisableTexture();
    }
}
