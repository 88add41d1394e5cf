using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    // ---- cut-outs (the ground's openings) ----------------------------------------------------------------

    /// <summary>The view the camera being drawn sees, for leaving out the cut-outs it cannot see.</summary>
    private Frustum drawFrustum;
    private bool drawFrustumSet;

    /// <summary>
    /// Whether any of the cut-outs (a material's own or the shader's globals) that the camera sees touches the ground
    /// one instance covers. Ground that none touches takes the plain lit program: a cut-out program tests every opening
    /// at every pixel and, able to discard, cannot have its hidden pixels rejected early.
    /// </summary>
    private bool TouchesCutout(Vector4[]? cutouts, int used, Mesh mesh, in Matrix4x4 transform)
    {
        if (used == 0) return false;
        var box = WorldBox(mesh.Bounds, transform);
        for (int i = 0; i < used; i++)
            if (Seen(cutouts![i], out var opening) && opening.Intersects(box)) return true;
        return false;
    }

    private static (Vector4[]? Cutouts, int Used) CutoutsOf(Material mat)
    {
        var shader = mat.Shader;
        var cutouts = mat.GetVectorArray(shader.CutoutsProperty);
        float count;
        if (cutouts is not null) count = mat.HasProperty(shader.CutoutCountProperty) ? mat.GetFloat(shader.CutoutCountProperty) : cutouts.Length;
        else
        {
            var globals = Shader.Globals;
            cutouts = globals?.GetVectorArray(shader.CutoutsProperty);
            count = cutouts is null ? 0 : globals!.TryGetFloat(shader.CutoutCountProperty, out var n) ? n : cutouts.Length;
        }
        int used = cutouts is null ? 0 : Math.Clamp((int)count, 0, Math.Min(cutouts.Length, Shader.MaxCutouts));
        return (cutouts, used);
    }

    /// <summary>An opening (centre xyz, radius w) as a box; false when the camera being drawn cannot see it.</summary>
    private bool Seen(Vector4 cutout, out Bounds opening)
    {
        float r = MathF.Abs(cutout.W);
        // The cut-out is a disc of the ground plane; a little height keeps ground pieces a hair above or below it.
        opening = new Bounds(new Vector3(cutout.X, cutout.Y, cutout.Z), new Vector3(r, 1f, r));
        return r > 0f && (!drawFrustumSet || drawFrustum.Intersects(opening));
    }

    private static Bounds WorldBox(Bounds local, in Matrix4x4 world)
    {
        var c = Vector3.Transform(local.Center, world);
        var e = local.Extents;
        var x = new Vector3(MathF.Abs(world.M11), MathF.Abs(world.M12), MathF.Abs(world.M13)) * e.X;
        var y = new Vector3(MathF.Abs(world.M21), MathF.Abs(world.M22), MathF.Abs(world.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(world.M31), MathF.Abs(world.M32), MathF.Abs(world.M33)) * e.Z;
        return new Bounds(c, x + y + z);
    }

    /// <summary>Hands the program the openings the camera sees (it tests each at every pixel), the rest left out.</summary>
    private void SetCutouts(GpuProgram program, Material mat)
    {
        var (cutouts, count) = CutoutsOf(mat);
        int used = 0;
        for (int i = 0; i < count && used < cutoutScratch.Length; i++)
            if (Seen(cutouts![i], out _)) cutoutScratch[used++] = cutouts[i];
        fixed (Vector4* p = cutoutScratch)
            if (program.Cutouts >= 0) Raylib_cs.Rlgl.SetUniform(program.Cutouts, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, Math.Max(used, 1));
        if (program.CutoutCount >= 0) Raylib_cs.Rlgl.SetUniform(program.CutoutCount, &used, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
    }
}
