/*
 * Runs a sprite animation against real built content and reads its progress from the image it
 * drives. The constructor writes numbered PNG and sprite files, builds them, and prepares an
 * inactive holder; a test then activates it and calls Set and Play, or fills the fields first and
 * lets activation start playback. Watch steps the host and records the sprite's name at each
 * change, while the callback increments finished.
 */
using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Game.Tests.Framework.Core.Animation;

[Collection(HostCollection.Name)]
public sealed class SpriteAnimationTests : GameHostTest
{
    private readonly BuiltContent content = new();
    private readonly SceneObject holder;
    private readonly Image image;
    private readonly SpriteAnimation anim;
    private int finished;

    public SpriteAnimationTests()
    {
        // Half the frame time, so each frame change is seen on its own.
        Host.FrameTime = 0.05f;
        // Frame n is 10·n pixels wide, so the image's size tells which frame it took.
        foreach (var n in new[] { 1, 2, 3, 4 }) Frame("Frames", n);
        // Number 3 is left out so a count of 4 meets a hole in the middle of the cycle.
        foreach (var n in new[] { 1, 2, 4 }) Frame("Gap", n);
        content.Build();
        holder = new SceneObject("Anim");
        // Kept inactive so that a test can still fill in the animation's fields before it wakes.
        holder.SetActive(false);
        holder.AddComponent<RectTransform>();
        image = holder.AddComponent<Image>();
        anim = holder.AddComponent<SpriteAnimation>();
    }

    public override void Dispose()
    {
        base.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Writes a picture and the small sprite description naming it; both must exist before
    /// content.Build runs.
    /// </summary>
    private void Frame(string folder, int n)
    {
        var t = new Texture2D(10 * n, 10);
        Array.Fill(t.RawPixels, new Color32(200, 100, 50, 255));
        content.Write($"{folder}/{n}.png", ImageConversion.EncodeToPng(t));
        content.Write($"{folder}/{n}.sprite", Encoding.UTF8.GetBytes($"image: {n}.png\n"));
    }

    /// <summary>The frames shown over <paramref name="seconds"/>, in order ("-" for none), each change once.</summary>
    private List<string> Watch(float seconds)
    {
        var seen = new List<string>();
        // Rounding guards the step count against float division: 0.55 / 0.05 must give 11, and a
        // bare cast would drop a step if the quotient fell just below.
        for (int i = 0; i < (int)Math.Round(seconds / Host.FrameTime); i++)
        {
            Host.Step();
            var now = image.Sprite is { } s ? s.Name : "-";
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        return seen;
    }

    [Fact]
    public void Frames_cycle_by_number_until_the_time_is_up_then_it_calls_back_once()
    {
        holder.SetActive(true);
        anim.count = 4;
        anim.Set("Frames/", 0.5f, 0.1f, () => finished++);
        anim.Play();
        // A run of 0.5 s at 0.1 s a frame gives five frames, wrapping after 4; watching for a full
        // second shows that nothing follows.
        Assert.Equal(["1", "2", "3", "4", "1"], Watch(1f));
        Assert.Equal(1, finished);
        Assert.Equal(0f, anim.CurTime);
        Assert.Equal(new Vector2(10, 10), image.RectTransform.SizeDelta);
        Assert.False(anim.IsInvoking());
    }

    [Fact]
    public void A_frame_missing_from_the_folder_shows_no_sprite_and_the_animation_goes_on()
    {
        holder.SetActive(true);
        anim.count = 4;
        anim.Set("Gap/", 1f, 0.1f, () => finished++);
        anim.Play();
        // Eleven steps cover six frame slots and stay inside the 1 s run, so the callback has not
        // fired yet.
        Assert.Equal(["1", "2", "-", "4", "1", "2"], Watch(0.55f));
        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_folder_set_in_advance_loads_and_plays_before_the_first_tick()
    {
        anim.ResPath = "Frames/";
        anim.count = 2;
        anim.JiangeTime = 0.2f;
        // Far longer than the 0.8 s watched, so the run time cannot end the loop; 0.8 / 0.2 gives
        // four frames, the last being number 2, 20 pixels wide.
        anim.DelayTime = 10f;
        holder.SetActive(true);
        Assert.Equal(["1", "2", "1", "2"], Watch(0.8f));
        Assert.Equal(new Vector2(20, 10), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Without_a_running_time_one_frame_shows_and_the_callback_runs_at_once()
    {
        holder.SetActive(true);
        anim.count = 4;
        anim.Set("Frames/", 0f, 0.1f, () => finished++);
        anim.Play();
        // With a run time of zero the cycle never reaches frame 2, though half a second would fit
        // five changes.
        Assert.Equal(["1"], Watch(0.5f));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_missing_folder_is_logged_and_the_image_shows_nothing()
    {
        holder.SetActive(true);
        anim.count = 2;
        anim.Set("Nowhere/", 0.2f, 0.1f, () => finished++);
        // Checked before Play, because Set itself loads the folder and logs the failure; the timer
        // and callback still work afterwards.
        Assert.Equal(1, CountContaining("SpriteAnimation LoadAll Is Empty: Nowhere/"));
        anim.Play();
        Assert.Equal(["-"], Watch(0.5f));
        Assert.Equal(1, finished);
    }
}
