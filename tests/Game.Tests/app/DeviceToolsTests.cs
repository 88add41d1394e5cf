/*
 * Boots the game against a recording host through the inherited Boot and Host members and checks
 * device-facing helpers: head images, screen captures, the status-bar height, the head material,
 * and the stopwatch and gravity of SettingTools. Image callbacks arrive while frames are stepped,
 * so those tests make a request, step Host, and then look at what the callback received and at the
 * collected log texts. A download takes an unknown number of frames and is polled with StepUntil,
 * while a capture is due after one step. Host answers and screen sizes are put in place before the
 * call that reads them.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using VarekEngine.Lua;

namespace Game.Tests.App;

/// <summary>Head images, screen captures, the status-bar height and SettingTools.</summary>
[Collection(HostCollection.Name)]
public sealed class DeviceToolsTests : StartupTest
{
    /// <summary>
    /// Returns silently after ten seconds without success, so the asserts that follow the call have
    /// to detect a condition that was never met.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The first row tells rounding up from rounding to nearest: 48 * 1334 / 2560 is about 25.01,
    /// which must give 26. Equal heights leave the bar unchanged, and no bar gives 0.
    /// </summary>
    [Theory]
    [InlineData(48, 2560, 1334, 26)]
    [InlineData(0, 2560, 1334, 0)]
    [InlineData(60, 1280, 1280, 60)]
    public void The_status_bar_height_is_scaled_to_the_design_height_and_rounded_up(int bar, int screenHeight, int design, int expected)
    {
        var handler = Boot(Record());
        Host.Settings.SetScreenSize(720, screenHeight);
        Recorder.Answers[nameof(ISDK.getStatusBarHeight)] = bar;
        Assert.Equal(expected, handler.GetStatusBarHeight(design));
        Assert.Contains(Texts, t => t.StartsWith($"bar height {bar}, design height {design} screen height {screenHeight} return height ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_head_image_arrives_from_a_file_url_and_a_failed_download_never_calls_back()
    {
        var handler = Boot(Record());
        var file = Path.Combine(Path.GetTempPath(), "hole-head-" + Guid.NewGuid().ToString("N") + ".png");
        var image = new Texture2D(3, 2);
        image.SetPixel(0, 0, new Color32(10, 200, 30, 255));
        File.WriteAllBytes(file, ImageConversion.EncodeToPng(image));
        try
        {
            var got = new List<Texture2D>();
            handler.GetHeadImg(new Uri(file).AbsoluteUri, got.Add);
            // This request and the next are the failing ones, and each must log one text
            // containing "head.png". The good file is named "hole-head-" plus a GUID, so its URL
            // never matches that search text.
            handler.GetHeadImg("file:///no/such/head.png", got.Add);
            handler.GetHeadImg("http://127.0.0.1:1/head.png", got.Add);
            StepUntil(() => got.Count > 0 && CountContaining("head.png") >= 2);
            // Ten more frames give a late callback or a repeated log line the chance to appear
            // before the exact counts are asserted.
            for (int i = 0; i < 10; i++) Host.Step();
            var head = Assert.Single(got);
            Assert.Equal((3, 2), (head.Width, head.Height));
            Assert.Equal(new Color32(10, 200, 30, 255), head.GetPixel(0, 0));
            Assert.Equal(2, CountContaining("head.png"));
        }
        finally
        {
            File.Delete(file);
        }
        Assert.Throws<ArgumentNullException>(() => handler.GetHeadImg("x", null!));
    }

    [Fact]
    public void The_head_material_is_the_built_in_one_each_time()
    {
        using var content = new Framework.Core.BuiltContent();
        content.Write("Material/HeadMaterial.mat", File.ReadAllBytes(RepoFile("content/Material/HeadMaterial.mat")));
        content.Build();
        var handler = Boot(Record());
        var material = handler.GetHeadMaterial();
        Assert.NotNull(material);
        Assert.Same(material, handler.GetHeadMaterial());
    }

    /// <summary>
    /// Fractions are cut off, so 30.7 by 12.2 becomes 30 by 12. Clipping shortens the size as well
    /// as moving the corner: x from -5 to 15 keeps 0 to 15, and y from 1270 to 1310 keeps the 10
    /// rows up to 1280.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30.7f, 12.2f, 10, 20, 30, 12)]
    // Partly off the screen (720 x 1280): clipped to it.
    [InlineData(-5f, 1270f, 20f, 40f, 0, 1270, 15, 10)]
    [InlineData(700f, 0f, 100f, 5f, 700, 0, 20, 5)]
    public void A_capture_is_the_areas_whole_pixels_on_the_screen_taken_at_the_end_of_the_frame(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        var handler = Boot(Record());
        Assert.Equal((ex, ey, ew, eh), SDKHandler.ScreenArea(new Rect(x, y, w, h), 720, 1280));
        Texture2D? got = null;
        handler.CaptureTexture(new Rect(x, y, w, h), t => got = t);
        // The callback must not run inside CaptureTexture itself; the next step delivers the
        // picture.
        Assert.Null(got);
        Host.Step();
        Assert.NotNull(got);
        Assert.Equal((ew, eh), (got!.Width, got.Height));
    }

    /// <summary>
    /// The rows cover an area starting right of the 720 pixel screen, a width that is cut to 0, and
    /// a width that is not a number.
    /// </summary>
    [Theory]
    [InlineData(800f, 0f, 10f, 10f)]
    [InlineData(0f, 0f, 0.9f, 10f)]
    [InlineData(0f, 0f, float.NaN, 10f)]
    public void An_area_without_a_whole_pixel_on_the_screen_logs_once_and_never_calls_back(float x, float y, float w, float h)
    {
        var handler = Boot(Record());
        int calls = 0;
        handler.CaptureTexture(new Rect(x, y, w, h), _ => calls++);
        // A usable area with a null callback must add no log line, or the count below would be 2.
        handler.CaptureTexture(new Rect(0, 0, 4, 4), null);
        Host.Step(3);
        Assert.Equal(0, calls);
        Assert.Equal(1, CountContaining("CaptureTexture: no screen pixels"));
    }

    [Fact]
    public void The_stopwatch_goes_on_from_its_total_and_gravity_is_set()
    {
        SettingTools.StartWatch();
        Thread.Sleep(10);
        double first = SettingTools.StopWatch();
        Thread.Sleep(100);
        SettingTools.StartWatch();
        Thread.Sleep(5);
        double total = SettingTools.StopWatch();
        // The lower bounds lie just under the slept 10 and 5 ms to allow for clock rounding. The
        // upper bound first + 95 is below the 100 ms pause, so a total that included the pause
        // would fail.
        Assert.InRange(first, 9.5, 200);
        // About 15: the two runs add up, and the 100 ms pause between them is not counted.
        Assert.InRange(total, 14.5, first + 95);
        Assert.InRange(total - first, 4.5, 95);
        Assert.Contains(total.ToString(System.Globalization.CultureInfo.InvariantCulture), Texts);

        SettingTools.SetGravity(0f, -3f, 1f);
        Assert.Equal(new Vector3(0f, -3f, 1f), PhysicsWorld.Current.Gravity);
    }

    [Fact]
    public void SettingTools_is_in_the_program_so_the_start_up_no_longer_skips_it()
    {
        Assert.DoesNotContain("SettingTools", LuaConfig.Missing());
    }
}
