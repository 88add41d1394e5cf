using Engine.Devices;

namespace Engine.Tests.Devices;

/// <summary>The window's key presses against the once-a-frame key state: nothing a player taps is lost.</summary>
[Collection(HostCollection.Name)]
public sealed class KeyPressQueueTests : HostTest
{
    /// <summary>
    /// Frames of window events, each "presses/level": "1/0" is one press let go before the frame, "2/0" two
    /// presses, "0/1" the key held with no new press. The state each frame shows as D (down), H (held), U (up).
    /// </summary>
    [Theory]
    [InlineData("1/0 0/0 0/0", "DH- --U ---")]
    [InlineData("2/0 0/0 0/0", "DH- DHU --U")]
    [InlineData("1/1 0/1 0/1 0/0", "DH- -H- -H- --U")]
    [InlineData("1/0 1/0 0/0", "DH- DHU --U")]
    [InlineData("1/1 1/1 0/0", "DH- DHU --U")]
    [InlineData("0/0 0/1 0/0", "--- DH- --U")]
    public void Every_press_counts_and_a_tap_shorter_than_a_frame_is_held_for_one(string events, string seen)
    {
        var state = InputState.Of(host);
        var queue = new KeyPressQueue();
        var frames = new List<string>();
        foreach (var frame in events.Split(' '))
        {
            var parts = frame.Split('/');
            state.BeginFrame();
            for (int i = 0; i < int.Parse(parts[0]); i++) queue.Press(Key.W);
            queue.Apply(state, Key.W, parts[1] == "1");
            frames.Add($"{(state.GetKeyDown(Key.W) ? "D" : "-")}{(state.GetKey(Key.W) ? "H" : "-")}{(state.GetKeyUp(Key.W) ? "U" : "-")}");
        }
        Assert.Equal(seen, string.Join(' ', frames));
    }

    [Fact]
    public void Presses_of_other_keys_and_of_no_key_are_kept_apart()
    {
        var state = InputState.Of(host);
        var queue = new KeyPressQueue();
        state.BeginFrame();
        queue.Press(Key.A);
        queue.Press(Key.None);
        queue.Press((Key)100_000);
        queue.Apply(state, Key.D, false);
        queue.Apply(state, Key.A, false);
        Assert.False(state.GetKey(Key.D));
        Assert.True(state.GetKeyDown(Key.A) && state.GetKey(Key.A));
    }
}
