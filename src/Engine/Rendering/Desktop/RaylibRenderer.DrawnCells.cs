using System.Numerics;
using Engine.Mathematics;
using Raylib_cs;

namespace Engine.Rendering.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    // ---- the target of a camera that keeps its still draws: clearing only what the last frame drew ----------------

    /// <summary>The side of a cell, in pixels, of the record of where a keeping camera's target was drawn on.</summary>
    private const int CellSize = 32;

    /// <summary>Cleared cell by cell while they are fewer than this share of the viewport; a whole clear beyond.</summary>
    private const float CellClearShare = 0.5f;

    private const int GlAlways = 0x0207, GlLessEqual = 0x0203;

    /// <summary>
    /// Where a keeping camera drew what moves into its target in the last frame. Everywhere else the target holds the
    /// clear colour and the far depth still, so the next frame clears only those cells: the target is large (a city's
    /// light-space shadow) and what moves covers little of it, so clearing all of it every frame was most of its cost.
    /// </summary>
    private sealed class DrawnCells
    {
        public ulong[] Bits = [];
        public int Columns, Rows, Words, Count;
        /// <summary>Whether the target is known to hold the clear everywhere outside the marked cells.</summary>
        public bool Known;
        public uint TextureId;
        public int Width, Height, Vx, Vy, Vw, Vh;
        public Engine.Mathematics.Color Colour;

        public void Reset(int width, int height)
        {
            Columns = (width + CellSize - 1) / CellSize;
            Rows = (height + CellSize - 1) / CellSize;
            Words = (Columns + 63) / 64;
            if (Bits.Length != Words * Rows) Bits = new ulong[Words * Rows];
            else Array.Clear(Bits);
            Count = 0;
        }

        public void Mark(int x0, int y0, int x1, int y1)
        {
            int c0 = Math.Max(0, x0 / CellSize), c1 = Math.Min(Columns - 1, (x1 - 1) / CellSize);
            int r0 = Math.Max(0, y0 / CellSize), r1 = Math.Min(Rows - 1, (y1 - 1) / CellSize);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    ref ulong word = ref Bits[r * Words + (c >> 6)];
                    ulong bit = 1UL << (c & 63);
                    if ((word & bit) != 0) continue;
                    word |= bit;
                    Count++;
                }
        }

        public bool Has(int column, int row) => (Bits[row * Words + (column >> 6)] & (1UL << (column & 63))) != 0;
    }

    private readonly Dictionary<Camera, DrawnCells> drawnCells = new();
    private InstanceData[] cellQuads = new InstanceData[64];
    private Mesh? cellQuad;

    /// <summary>How often a keeping camera's target was cleared whole (for tests and benches: seldom, once drawn).</summary>
    public int TargetWholeClears { get; private set; }

    /// <summary>
    /// Clears the target of a camera that keeps its still draws before what moves is drawn into it: only the cells the
    /// last frame drew on when the rest is known to be clear, the whole viewport otherwise. What moves this frame is
    /// then marked for the next.
    /// </summary>
    private void ClearMovingTarget(Camera camera, RenderWorld world, RenderTexture2D target, int width, int height, List<Renderer> moving,
        in Matrix4x4 viewProjection)
    {
        if (!drawnCells.TryGetValue(camera, out var cells)) drawnCells[camera] = cells = new DrawnCells();
        var pr = camera.PixelRect;
        int vx = (int)pr.X, vy = (int)pr.Y, vw = Math.Max(1, (int)pr.Width), vh = Math.Max(1, (int)pr.Height);
        var flags = camera.ClearFlags;
        bool solid = flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        var colour = flags == CameraClearFlags.Skybox ? world.SkyColor : camera.BackgroundColor;
        // World-space canvases are drawn with what moves and are not marked: such a camera clears whole.
        // Without the GL depth function the quads could not reach the far plane over what was drawn: clear whole then.
        bool cellWise = solid && GlApi.Available && (!DrawsWorldCanvases(camera) || !uiPass.HasWorldCanvases(ui, camera));
        bool known = cells.Known && cellWise && cells.TextureId == target.Texture.Id && cells.Width == width && cells.Height == height
            && cells.Vx == vx && cells.Vy == vy && cells.Vw == vw && cells.Vh == vh && cells.Colour.Equals(colour);
        Rlgl.Viewport(vx, vy, vw, vh);
        if (!known || cells.Count > CellClearShare * cells.Columns * cells.Rows)
        {
            TargetWholeClears++;
            Clear(camera, world, vx, vy, vw, vh, width, height);
        }
        else if (cells.Count > 0) ClearCells(cells, colour);
        cells.Known = cellWise;
        cells.TextureId = target.Texture.Id;
        cells.Width = width;
        cells.Height = height;
        (cells.Vx, cells.Vy, cells.Vw, cells.Vh) = (vx, vy, vw, vh);
        cells.Colour = colour;
        cells.Reset(width, height);
        if (!cellWise) return;
        var frustum = new Frustum(viewProjection);
        int mask = camera.CullingMask;
        for (int i = 0; i < moving.Count; i++)
        {
            var r = moving[i];
            if ((mask & (1 << r.SceneObject.Layer)) == 0 || r.DrawnMesh is null) continue;
            var bounds = r.Bounds;
            if (!frustum.Intersects(bounds)) continue;
            var box = PixelBox(bounds, viewProjection, vx, vy, vw, vh);
            // A pixel or two round it, for the rasterizer's rounding at the box's edges.
            cells.Mark(Math.Max(vx, box.X0 - 2), Math.Max(vy, box.Y0 - 2), Math.Min(vx + vw, box.X1 + 2), Math.Min(vy + vh, box.Y1 + 2));
        }
    }

    /// <summary>A draw into a camera's target by anything else than its keeping pass: the cells no longer tell what it holds.</summary>
    private void ForgetDrawnCells(RenderTexture target)
    {
        foreach (var (camera, cells) in drawnCells)
            if (ReferenceEquals(camera.TargetTexture, target)) cells.Known = false;
    }

    /// <summary>
    /// Draws the clear colour at the far depth over the marked cells (runs of them along each row), in one draw: a
    /// scissored clear per cell would cost a state change each.
    /// </summary>
    private void ClearCells(DrawnCells cells, Engine.Mathematics.Color colour)
    {
        int n = 0;
        // The clear's own bytes, so the cells hold exactly what a clear would have left.
        var c32 = colour.ToColor32();
        var tint = new Vector4(c32.R / 255f, c32.G / 255f, c32.B / 255f, c32.A / 255f);
        for (int row = 0; row < cells.Rows; row++)
        {
            int c = 0;
            while (c < cells.Columns)
            {
                if (!cells.Has(c, row)) { c++; continue; }
                int start = c;
                while (c < cells.Columns && cells.Has(c, row)) c++;
                // From pixels of the viewport to its clip space, the quad lying on the far plane.
                float x0 = (start * CellSize - cells.Vx) / (float)cells.Vw * 2f - 1f, x1 = (c * CellSize - cells.Vx) / (float)cells.Vw * 2f - 1f;
                float y0 = (row * CellSize - cells.Vy) / (float)cells.Vh * 2f - 1f, y1 = ((row + 1) * CellSize - cells.Vy) / (float)cells.Vh * 2f - 1f;
                x0 = Math.Max(x0, -1f); y0 = Math.Max(y0, -1f); x1 = Math.Min(x1, 1f); y1 = Math.Min(y1, 1f);
                if (n == cellQuads.Length) Array.Resize(ref cellQuads, n * 2);
                cellQuads[n].Transform = Matrix4x4.CreateScale(x1 - x0, y1 - y0, 1f) * Matrix4x4.CreateTranslation((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 1f);
                cellQuads[n].Color = tint;
                n++;
            }
        }
        if (n == 0) return;
        if (cellQuad is not { IsDestroyed: false }) cellQuad = MeshPrimitives.Get("Quad")!;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        GlApi.DepthFunc(GlAlways);
        try
        {
            DrawGroup(Program(ShaderProgram.Unlit, GpuProgram.Features.None), cellQuad, null, null, false, Matrix4x4.Identity, cellQuads, n);
        }
        finally
        {
            GlApi.DepthFunc(GlLessEqual);
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
        }
    }

    private void ReleaseDrawnCells()
    {
        drawnCells.Clear();
        cellQuad = null;
    }
}
