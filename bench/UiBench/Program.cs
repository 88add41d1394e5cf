/*
 * Measures how fast one fixed canvas of images and labels is drawn, by a route chosen with the
 * first argument. The engine and bare routes need a window and report frames per second; the cpu
 * route runs without one and reports time, draws and bytes per frame. Atlas, Place, LabelPlace and
 * LabelText feed all the routes, so a change there keeps the results comparable. Each route builds
 * its content, runs 60 untimed frames and only then starts its clock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Mathematics.Color;
using Font = Engine.Rendering.Font;
using Texture2D = Engine.Rendering.Texture2D;
using Image = Engine.UI.Image;

namespace UiBench;

/// <summary>
/// Frames per second of a screen-space canvas of 1 000 images (sprites of one atlas) and 200 short labels in the
/// real window, beside a bare raylib loop drawing the same quads with DrawTexturePro and the same labels with
/// DrawTextEx; and, without a window, the engine's CPU time and allocation per frame for that canvas. Run it with ui.sh.
/// </summary>
public static class Program
{
    private const int Images = 1000, Labels = 200, Width = 1280, Height = 720;

    /// <summary>
    /// Returns 0 after a finished run and 2 when the window would not open. Without arguments the
    /// engine route runs for 600 timed frames. An unknown mode is noticed only in the switch, after
    /// the window has opened, and ends in an exception.
    /// </summary>
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "engine";
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        // Branches off before TryOpen, so this route needs no display.
        if (mode == "cpu") return Cpu(frames);
        if (!DesktopWindow.TryOpen(new WindowOptions { Title = "ui bench", Width = Width, Height = Height, VSync = false, Resizable = false }, out var window, out var error))
        {
            Console.Error.WriteLine("ui bench: " + error);
            return 2;
        }
        using (window)
        {
            double fps = mode switch
            {
                "bare" => Bare(frames),
                "engine" => Engine(window!, frames),
                _ => throw new ArgumentException("mode is bare, engine or cpu"),
            };
            Console.WriteLine($"{mode,-8} {Images} images + {Labels} labels, {Width}x{Height}: {fps,8:F1} fps");
        }
        return 0;
    }

    /// <summary>A 256 × 256 atlas of 64 coloured 32 × 32 cells.</summary>
    private static Texture2D Atlas()
    {
        var t = new Texture2D(256, 256, "atlas");
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                // Cells count along x first: pixel (70, 40) lies in cell 1 * 8 + 2 = 10. The byte
                // casts keep the low eight bits, so cell 10 gets red 370 - 256 = 114, green 910 -
                // 768 = 142 and blue 255 - 130 = 125.
                int cell = (y / 32) * 8 + x / 32;
                t.SetPixel(x, y, new Color32((byte)(cell * 37), (byte)(cell * 91), (byte)(255 - cell * 13), 255));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Puts 40 images in a row, in steps of 32 by 26 from the lower left corner, and cycles through
    /// the 64 cells. Image 45 gets x = 5 * 32 = 160, y = 26 and cell 45. The last of the 25 rows
    /// starts at 624, so images 24 high end at 648, within the window's 720.
    /// </summary>
    private static (float X, float Y, int Cell) Place(int i) => (i % 40 * 32f, i / 40 * 26f, i % 64);

    /// <summary>
    /// The number runs from 1 to 20 and repeats, so there are 20 different strings. The last
    /// character is outside ASCII, so a font needs its glyph loaded explicitly; see the code points
    /// in Bare.
    /// </summary>
    private static string LabelText(int i) => "Lv " + (i % 20 + 1) + " 分";

    /// <summary>
    /// Fills rows of ten downwards from y = 660, over the images: label 25 lands at x = 5 * 128 + 4
    /// = 644, y = 660 - 64 = 596.
    /// </summary>
    private static (float X, float Y) LabelPlace(int i) => (i % 10 * 128f + 4f, 660f - i / 10 * 32f);

    /// <summary>
    /// Both callers have a host with its renderer in place before they build the canvas.
    /// </summary>
    private static void BuildCanvas(Texture2D atlas)
    {
        var root = new SceneObject("Canvas") { Layer = 5 };
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var sprites = new Sprite[64];
        // Cuts the cells by the same column and row rule as Atlas, so sprite 10 takes the square
        // at (64, 32). The images share these 64 sprites instead of making their own.
        for (int c = 0; c < 64; c++) sprites[c] = Sprite.Create(atlas, new Rect(c % 8 * 32, c / 8 * 32, 32, 32), Vector2.Zero);
        for (int i = 0; i < Images; i++)
        {
            var (x, y, cell) = Place(i);
            var rt = new SceneObject("Img" + i) { Layer = 5 }.AddComponent<RectTransform>();
            rt.SetParent(root.Transform, false);
            // With anchors and pivot at zero, the anchored position is the distance between the
            // lower left corners of canvas and element, which is what Place returns.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(30f, 24f);
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SceneObject.AddComponent<Image>().Sprite = sprites[cell];
        }
        for (int i = 0; i < Labels; i++)
        {
            var (x, y) = LabelPlace(i);
            var rt = new SceneObject("Lab" + i) { Layer = 5 }.AddComponent<RectTransform>();
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(120f, 24f);
            rt.AnchoredPosition = new Vector2(x, y);
            var label = rt.SceneObject.AddComponent<Text>();
            label.Content = LabelText(i);
            label.FontSize = 18;
            label.Color = Color.White;
            label.RaycastTarget = false;
        }
    }

    private static double Engine(DesktopWindow window, int frames)
    {
        // Disposal runs in reverse order, renderer before host; the window belongs to Main, which
        // closes it last.
        using var host = new HeadlessHost();
        host.Settings.VSyncCount = 0;
        using var renderer = new RaylibRenderer(host, window);
        host.Renderer = renderer;
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        BuildCanvas(Atlas());
        // Warm-up, so that first-frame costs such as JIT compilation stay out of the timed run.
        host.Step(60);
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        double fps = frames / watch.Elapsed.TotalSeconds;
        Console.Error.WriteLine($"engine: {renderer.UiDraws} UI draws per frame");
        host.Renderer = null;
        return fps;
    }

    private static unsafe double Bare(int frames)
    {
        var atlas = Atlas();
        var pixels = atlas.RawPixels;
        Raylib_cs.Texture2D gpu;
        // The managed pixel array is pinned only for this call, which uploads it to the graphics
        // card.
        fixed (Color32* p = pixels)
            gpu = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = 256, Height = 256, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        var labels = new byte[Labels][];
        var codePoints = new HashSet<int>();
        for (int i = 0; i < Labels; i++)
        {
            var s = LabelText(i);
            // raylib reads C strings, hence the closing zero byte. Encoding here, once, keeps that
            // work out of the timed loop.
            labels[i] = System.Text.Encoding.UTF8.GetBytes(s + "\0");
            foreach (var r in s.EnumerateRunes()) codePoints.Add(r.Value);
        }
        for (int c = 32; c < 127; c++) codePoints.Add(c);
        var cps = codePoints.Order().ToArray();
        var fontFile = Font.Default;
        Raylib_cs.Font font;
        if (fontFile is null) font = Raylib.GetFontDefault();
        else
            fixed (byte* data = fontFile.Data)
            fixed (int* cp = cps)
            fixed (byte* ext = ".ttf\0"u8)
                font = Raylib.LoadFontFromMemory((sbyte*)ext, data, fontFile.Data.Length, 18, cp, cps.Length);
        Raylib.SetTargetFPS(0);

        void Frame()
        {
            Raylib.BeginDrawing();
            // The same colour as the camera background in Engine: 0.1 * 255 = 25.5 and 0.15 * 255
            // = 38.25 round to 26 and 38.
            Raylib.ClearBackground(new Raylib_cs.Color(26, 26, 38, 255));
            for (int i = 0; i < Images; i++)
            {
                var (x, y, cell) = Place(i);
                // The negative height makes raylib flip the source vertically; it still samples
                // the same cell.
                var src = new Rectangle(cell % 8 * 32, cell / 8 * 32, 32, -32);
                // Place counts y up from the bottom, raylib down from the top and to the
                // rectangle's upper edge: y = 0 becomes 720 - 0 - 24 = 696.
                Raylib.DrawTexturePro(gpu, src, new Rectangle(x, Height - y - 24f, 30f, 24f), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            for (int i = 0; i < Labels; i++)
            {
                var (x, y) = LabelPlace(i);
                fixed (byte* t = labels[i])
                    Raylib.DrawTextEx(font, (sbyte*)t, new Vector2(x, Height - y - 24f), 18f, 0f, Raylib_cs.Color.White);
            }
            Raylib.EndDrawing();
        }

        for (int i = 0; i < 60; i++) Frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        double fps = frames / watch.Elapsed.TotalSeconds;
        Raylib.UnloadTexture(gpu);
        return fps;
    }

    /// <summary>The engine's share of a frame without a window: layout checks, draw-list building, the event
    /// system's raycast, with the null renderer; and what a settled frame allocates.</summary>
    private static int Cpu(int frames)
    {
        using var host = new HeadlessHost();
        var renderer = new NullRenderer();
        host.Renderer = renderer;
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ = es;
        BuildCanvas(Atlas());
        host.Step(60);
        // Counts allocations of this thread only. It is read before the Stopwatch is created, so
        // that one object is part of the total, spread over the frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"cpu      {Images} images + {Labels} labels: {ms:F3} ms per frame, {renderer.LastUiDrawList.Commands.Count} draws, " +
                          $"{renderer.LastUiDrawList.VertexCount} vertices, {allocated / (double)frames:F1} bytes allocated per frame");
        return 0;
    }
}
