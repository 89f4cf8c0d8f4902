using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Rendering;

/// <summary>
/// A picture on a box's upright face (a sign's words) reads the right way round from in front of that
/// face: the picture's left edge on the viewer's left, its first row at the top. The world is
/// left-handed (+X right of +Z forward), so a viewer facing a face looks along its normal reversed.
/// </summary>
public class BoxFaceTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void An_upright_face_reads_left_to_right_and_top_down_from_in_front(float nx, float nz)
    {
        var n = new Vector3(nx, 0f, nz);
        var facing = -n;
        var right = Vector3.Cross(Vector3.UnitY, facing);
        int seen = 0;
        var box = UnitShapes.Box;
        for (int i = 0; i < box.Length; i += 3)
        {
            var a = box[i].P; var b = box[i + 1].P; var c = box[i + 2].P;
            var faceN = Vector3.Normalize((a + b + c) / 3f * 2f);
            if (Vector3.Dot(faceN, n) < 0.9f) continue;
            for (int k = 0; k < 3; k++)
            {
                var v = box[i + k];
                Assert.Equal(Vector3.Dot(v.P, right) + 0.5f, v.Uv.X, 4);
                Assert.Equal(0.5f - v.P.Y, v.Uv.Y, 4);
                seen++;
            }
        }
        Assert.Equal(6, seen);
    }
}
