using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;
using OpenCity.Game.Missions;
using RColor = Raylib_cs.Color;

namespace OpenCity.Desktop;

/// <summary>
/// Draws the minimap: the streets and buildings around the player inside a round frame, turned with the
/// camera's heading, and the icons of the scene (player, destination, police, mission enemies, places).
/// </summary>
internal static class MinimapRenderer
{
    public static void Draw(MinimapView map, Rectangle rect, float scale)
    {
        if (rect.Width <= 4 || rect.Height <= 4 || map.MinimapSize <= 0f) return;
        var c = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float radius = MathF.Min(rect.Width, rect.Height) / 2f;
        float ppm = radius / map.MinimapSize; // pixels per metre
        var centre = map.Centre;
        float heading = map.Heading;
        var frame = SceneColors.ToRl(map.Color);

        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        Raylib.DrawCircleV(c, radius, SceneColors.ToRl(map.Ground));
        // Shapes: world-aligned rectangles, turned by the heading on screen.
        float rot = -heading;
        var shapes = map.Shapes;
        float reach = map.MinimapSize * 1.5f;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            float ext = MathF.Max(s.Size.X, s.Size.Y) * 0.5f;
            if (MathF.Abs(s.Center.X - centre.X) > reach + ext || MathF.Abs(s.Center.Y - centre.Z) > reach + ext) continue;
            var p = Screen(c, MinimapView.ToMap(new Vector3(s.Center.X, 0f, s.Center.Y), centre, heading), ppm);
            var r = new Rectangle(p.X, p.Y, s.Size.X * ppm, s.Size.Y * ppm);
            Raylib.DrawRectanglePro(r, new Vector2(r.Width / 2f, r.Height / 2f), rot, SceneColors.ToRl(s.Color));
        }
        // Cover the corners outside the round map with the frame's colour.
        Raylib.DrawRing(c, radius, radius * 1.5f, 0f, 360f, 48, frame);
        Raylib.DrawRing(c, radius - 1.5f * scale, radius, 0f, 360f, 48, SceneColors.ToRl(map.Rim));

        var icons = map.Scene.GetSystem<MinimapIcons>().Active;
        // Places first, then people (and the police hunting the player), the destination and the player on top.
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var icon = icons[i];
                if (icon.IsDestroyed || !icon.Object.ActiveInHierarchy) continue;
                int order = icon.kind switch
                {
                    MinimapIconKind.Place => 0,
                    MinimapIconKind.Police or MinimapIconKind.Enemy => 1,
                    MinimapIconKind.Destination => 2,
                    _ => 3,
                };
                if (order != pass) continue;
                var m = MinimapView.ToMap(icon.Transform.Position, centre, heading);
                // The rim is the edge of the drawn circle.
                float len = m.Length();
                float max = map.MinimapSize - 4f / ppm;
                if (len > max) m *= max / len;
                var p = Screen(c, m, ppm);
                DrawIcon(icon.kind, p, scale, heading, icon.Transform.Parent);
            }
            // The police after the player over the other people, under the destination and the player.
            if (pass == 1) DrawHunters(map, c, centre, heading, ppm, scale);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>The police after the player: a ring flashing red and blue round each (a square for a car), on the rim when out of reach.</summary>
    private static void DrawHunters(MinimapView map, Vector2 c, System.Numerics.Vector3 centre, float heading, float ppm, float scale)
    {
        var hunt = map.hunt;
        if (hunt == null || hunt.IsDestroyed || !hunt.Hunted) return;
        var hunters = hunt.Hunters;
        bool red = (Raylib.GetTime() * 3.2) % 2.0 < 1.0;
        var ring = red ? new RColor(240, 45, 40, 255) : new RColor(60, 115, 255, 255);
        var dark = new RColor(10, 12, 20, 255);
        float max = map.MinimapSize - 6f / ppm;
        for (int i = 0; i < hunters.Count; i++)
        {
            var t = hunters[i];
            if (t == null || t.Object.IsDestroyed) continue;
            var m = MinimapView.ToMap(t.Position, centre, heading);
            float len = m.Length();
            if (len > max) m *= max / len;
            var p = Screen(c, m, ppm);
            if (i >= hunt.OnFoot)
            {
                var half = new Vector2(5.5f, 5.5f) * scale;
                Raylib.DrawRectangleV(p - half - new Vector2(1.5f, 1.5f) * scale, (half + new Vector2(1.5f, 1.5f) * scale) * 2f, dark);
                Raylib.DrawRectangleV(p - half, half * 2f, ring);
            }
            else
            {
                Raylib.DrawRing(p, 5f * scale, 7.5f * scale, 0f, 360f, 20, ring);
                Raylib.DrawCircleV(p, 3.6f * scale, new RColor(60, 110, 255, 255));
            }
        }
    }

    /// <summary>
    /// Map Y points up and screen Y down, hence the subtraction.
    /// </summary>
    private static Vector2 Screen(Vector2 c, Vector2 map, float ppm) => new(c.X + map.X * ppm, c.Y - map.Y * ppm);

    private static void DrawIcon(MinimapIconKind kind, Vector2 p, float scale, float heading, OpenCity.Engine.Transform? owner)
    {
        switch (kind)
        {
            case MinimapIconKind.Player:
            {
                // An arrow along the player's facing, relative to the map's heading.
                float yaw = 0f;
                if (owner != null)
                {
                    var f = owner.Forward;
                    // Yaw is measured from +Z towards +X: facing +X gives 90, and with a heading
                    // of 90 the arrow points straight up.
                    yaw = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
                }
                float a = (yaw - heading) * Mathx.Deg2Rad;
                var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                var side = new Vector2(-dir.Y, dir.X);
                float s = 8f * scale;
                var tip = p + dir * s;
                var l = p - dir * s * 0.7f + side * s * 0.7f;
                var r = p - dir * s * 0.7f - side * s * 0.7f;
                // Raylib fills only triangles given counter-clockwise on screen; tip, r, l is that
                // order, and swapping two would make the fill vanish.
                Raylib.DrawTriangle(tip, r, l, new RColor(255, 255, 255, 255));
                Raylib.DrawTriangleLines(tip, r, l, new RColor(20, 20, 20, 255));
                break;
            }
            case MinimapIconKind.Destination:
                Raylib.DrawCircleV(p, 6.5f * scale, new RColor(20, 16, 4, 255));
                Raylib.DrawCircleV(p, 5f * scale, new RColor(255, 214, 40, 255));
                break;
            case MinimapIconKind.Police:
                Raylib.DrawCircleV(p, 3.6f * scale, new RColor(60, 110, 255, 255));
                break;
            case MinimapIconKind.Enemy:
                Raylib.DrawCircleV(p, 4.2f * scale, new RColor(235, 50, 40, 255));
                break;
            default:
                Raylib.DrawRectangleV(p - new Vector2(4f, 4f) * scale, new Vector2(8f, 8f) * scale, new RColor(255, 190, 40, 255));
                break;
        }
    }
}
