/*
 * Draws each visible line as a chain of quads, in immediate mode through rlgl. Draw skips lines
 * with nothing to show and switches the render state around the rest; DrawOne walks a line's
 * points and asks Side for the offset to the band's edges. Neighbouring quads share the two
 * corners at their common point, which keeps the band closed.
 */
using System.Numerics;
using Raylib_cs;
using static Tarvolen.Engine.Raylib.RaylibConvert;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// Draws the line renderers as flat bands of their width that turn to face the eye, unlit in their own colour.
/// Each corner's band is bent along the average of its two segments, so a polyline shows no gaps at its joints.
/// </summary>
internal static class LineDrawing
{
    public static void Draw(Vector3 eye)
    {
        var any = false;
        var lines = RenderWorld.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.PositionCount < 2 || line.Width <= 0 || line.Color.A <= 0)
            {
                continue;
            }

            if (!any)
            {
                any = true;
                // Flushes what is already batched before the state changes, or it would be drawn
                // with culling off. This waits for the first drawable line, so a frame without any
                // costs no flush.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            }

            DrawOne(line, eye);
        }

        if (any)
        {
            // The bands must be flushed while culling is still off, before the state is restored.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawOne(LineRenderer line, Vector3 eye)
    {
        var half = line.Width / 2f;
        var color = ToRaylib(line.Color);
        var count = line.PositionCount;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = line.GetWorldPosition(0);
        // Reads point 1, so the line needs at least two points; Draw checks this.
        var previousSide = Side(previous, line.GetWorldPosition(1) - previous, eye) * half;
        for (var i = 1; i < count; i++)
        {
            var point = line.GetWorldPosition(i);
            // Unit directions give both segments equal weight whatever their length: (1,0,0) and
            // (0,0,1) add up to (1,0,1). The last point has only its incoming segment.
            var along = i + 1 < count
                ? SafeNormalize(point - previous) + SafeNormalize(line.GetWorldPosition(i + 1) - point)
                : point - previous;
            var side = Side(point, along, eye) * half;
            Vertex(previous - previousSide);
            Vertex(previous + previousSide);
            Vertex(point + side);
            Vertex(point - side);
            previous = point;
            previousSide = side;
        }

        Rlgl.End();
    }

    private static Vector3 Side(Vector3 point, Vector3 along, Vector3 eye)
    {
        // Perpendicular to both the line and the ray to the eye, which turns the band's flat face
        // to the viewer.
        var side = Vector3.Cross(along, eye - point);
        if (side.LengthSquared() < 1e-12f)
        {
            // Seen end on: any perpendicular will do.
            side = Vector3.Cross(along, MathF.Abs(along.Y) < 0.9f * along.Length() ? Vector3.UnitY : Vector3.UnitX);
        }

        return SafeNormalize(side);
    }

    /// <summary>
    /// Returns zero for a near-zero vector instead of NaN, so a repeated point adds no direction of
    /// its own.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    private static void Vertex(Vector3 world)
    {
        // Corners are worked out in world space and converted only here.
        var p = ToGl(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
