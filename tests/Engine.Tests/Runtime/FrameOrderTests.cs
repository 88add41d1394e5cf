/*
 * Checks where the host's own events and the pause notice fall among the hooks of behaviours.
 * Behaviours and event handlers write to one shared log, so their relative order can be read from
 * it.
 */
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Runtime;

[Collection(HostCollection.Name)]
public sealed class FrameOrderTests : HostTest
{
    public FrameOrderTests() : base(frameTime: 0.02f) { }

    [Fact]
    public void Frames_end_with_FrameEnded_and_the_pause_is_told_outside_the_frame()
    {
        var log = new List<string>();
        var obj = new SceneObject("a");
        // Switched off first so that Awake waits for SetActive(true); by then the log is assigned
        // and catches Awake and OnEnable.
        obj.SetActive(false);
        var r = obj.AddComponent<NotificationRecorder>();
        r.Log = log;
        obj.SetActive(true);
        host.FrameEnded += () => log.Add("FrameEnded");

        host.Step(2);
        host.SetPaused(true);
        host.SetPaused(false);

        Assert.Equal(new[]
        {
            "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate", "FrameEnded",
            // A behaviour takes part in fixed steps once it has started.
            "r:FixedUpdate", "r:Update", "r:LateUpdate", "FrameEnded",
            "r:OnApplicationPause true", "r:OnApplicationPause false",
        }, log);
    }

    [Fact]
    public void Engine_systems_hooks_run_after_each_phase_of_behaviours()
    {
        var log = new List<string>();
        var r = new SceneObject("a").AddComponent<NotificationRecorder>();
        r.Log = log;
        // Uses up the starting frame, in which the behaviour would get no FixedUpdate.
        host.Step(1);
        log.Clear();
        host.FixedUpdatesDone += () => log.Add("FixedUpdatesDone");
        host.UpdatesDone += () => log.Add("UpdatesDone");
        host.LateUpdatesDone += () => log.Add("LateUpdatesDone");
        // LateUpdate and LateUpdatesDone are still expected below, so a throwing handler must not
        // end the frame.
        host.UpdatesDone += () => throw new InvalidOperationException("a system fails");

        host.Step(1);

        Assert.Equal(new[] { "r:FixedUpdate", "FixedUpdatesDone", "r:Update", "UpdatesDone", "r:LateUpdate", "LateUpdatesDone" }, log);
    }
}
