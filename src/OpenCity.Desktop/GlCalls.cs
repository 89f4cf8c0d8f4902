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
    private static readonly delegate* unmanaged<int, int, int, void*, void> DrawElementsCall = (delegate* unmanaged<int, int, int, void*, void>)Find("glDrawElements");
    private static readonly delegate* unmanaged<int, int, int, void*, int, void> DrawElementsInstancedCall = (delegate* unmanaged<int, int, int, void*, int, void>)Find("glDrawElementsInstanced");
    private static readonly delegate* unmanaged<int, void> DepthFuncCall = (delegate* unmanaged<int, void>)Find("glDepthFunc");

    private static readonly delegate* unmanaged<int, uint*, void> GenQueriesCall = (delegate* unmanaged<int, uint*, void>)Find("glGenQueries");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteQueriesCall = (delegate* unmanaged<int, uint*, void>)Find("glDeleteQueries");
    private static readonly delegate* unmanaged<int, uint, void> BeginQueryCall = (delegate* unmanaged<int, uint, void>)Find("glBeginQuery");
    private static readonly delegate* unmanaged<int, void> EndQueryCall = (delegate* unmanaged<int, void>)Find("glEndQuery");
    private static readonly delegate* unmanaged<uint, int, uint*, void> GetQueryObjectCall = (delegate* unmanaged<uint, int, uint*, void>)Find("glGetQueryObjectuiv");

    public const int SamplesPassed = 0x8914, AnySamplesPassed = 0x8C2F;
    private const int QueryResult = 0x8866, QueryResultAvailable = 0x8867;

    /// <summary>True when the driver answers occlusion queries.</summary>
    public static bool CanQuery => GenQueriesCall != null && DeleteQueriesCall != null && BeginQueryCall != null && EndQueryCall != null && GetQueryObjectCall != null;

    public static uint NewQuery()
    {
        uint q = 0;
        if (GenQueriesCall != null) GenQueriesCall(1, &q);
        return q;
    }

    public static void DeleteQuery(uint q)
    {
        if (q != 0 && DeleteQueriesCall != null) DeleteQueriesCall(1, &q);
    }

    public static void BeginQuery(int target, uint q) => BeginQueryCall(target, q);
    public static void EndQuery(int target) => EndQueryCall(target);

    /// <summary>The query's count, or -1 while the driver has not got it yet (never waits).</summary>
    public static long QueryResultIfReady(uint q)
    {
        uint ready = 0;
        GetQueryObjectCall(q, QueryResultAvailable, &ready);
        if (ready == 0) return -1;
        uint r = 0;
        GetQueryObjectCall(q, QueryResult, &r);
        return r;
    }

    /// <summary>The query's count, waiting for the picture (diagnostics only).</summary>
    public static long QueryResultNow(uint q)
    {
        uint r = 0;
        GetQueryObjectCall(q, QueryResult, &r);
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

    /// <summary>True when triangles can be drawn by index from the bound vertex array's index buffer.</summary>
    public static bool CanDrawElements => DrawElementsCall != null && DrawElementsInstancedCall != null;

    /// <summary>Draws <paramref name="count"/> corners from the <paramref name="first"/> as triangles by the bound index buffer (32-bit indices when <paramref name="wide"/>, else 16-bit).</summary>
    public static void DrawTriangles(int first, int count, bool wide) =>
        DrawElementsCall(0x0004, count, wide ? 0x1405 : 0x1403, (void*)((long)first * (wide ? sizeof(uint) : sizeof(ushort))));

    /// <summary>Draws <paramref name="instances"/> copies of the bound vertex array's triangles by its 16-bit index buffer.</summary>
    public static void DrawTrianglesInstanced(int count, int instances) => DrawElementsInstancedCall(0x0004, count, 0x1403, null, instances);

    public const int DepthLess = 0x0201, DepthLessOrEqual = Lequal;

    /// <summary>True when the depth test's comparison can be changed (the depth-first pass needs it).</summary>
    public static bool CanSetDepthFunc => DepthFuncCall != null;

    public static void DepthFunc(int func)
    {
        if (DepthFuncCall != null) DepthFuncCall(func);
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
