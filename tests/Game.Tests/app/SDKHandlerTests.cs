/*
 * Exercises SDKHandler as the meeting point of host threads and the game's main thread. Host calls
 * put packets, emoji, dialog answers and restart requests aside, and nothing acts on them until
 * Host.Step runs a frame; then the handler feeds the static callback slots that scripts fill. The
 * tests boot a session, push from the test or a second thread, step, and compare the collected
 * lists and log lines. Clear and restart tests also follow what happens to the scene, the
 * singletons and the callbacks.
 */
using Engine.Platform;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;
using VarekEngine.Net;

namespace Game.Tests.App;

[Collection(HostCollection.Name)]
public sealed class SDKHandlerTests : StartupTest
{
    /// <summary>
    /// Builds a readable packet by writing an empty one with the id and parsing its bytes, the form
    /// in which relayed data arrives.
    /// </summary>
    private static SReadPacket Packet(short id) => new(new SWritePacket(id).PacketBytes);

    /// <summary>
    /// Runs the action on another thread and waits for it to end, so a test can state what has been
    /// queued before any frame runs.
    /// </summary>
    private static void OnHostThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    private readonly List<short> received = new();
    private readonly List<string> emoji = new();

    /// <summary>
    /// Fills the two static slots. Tests that call it late do so to see entries wait while the
    /// slots are empty.
    /// </summary>
    private void Listen()
    {
        PlatformNet.ReceiveCallBack = p => received.Add(p.MesgId);
        SDKHandler.EmojiCallback = emoji.Add;
    }

    [Fact]
    public void Packets_pushed_in_one_frame_arrive_one_per_frame_in_push_order()
    {
        var handler = Boot(Record());
        Listen();
        handler.AddRecNetData(Packet(1));
        handler.AddRecNetData(Packet(2));
        handler.AddRecNetData(Packet(3));
        handler.AddEmojiData("a");
        handler.AddEmojiData("b");
        // Packets and emoji are separate queues, and each gives up one entry per frame: the first
        // step yields 1 and "a", the next two yield 2 and 3 but only "b".
        Host.Step();
        Assert.Equal(new short[] { 1 }, received);
        Assert.Equal(new[] { "a" }, emoji);
        Host.Step(2);
        Assert.Equal(new short[] { 1, 2, 3 }, received);
        Assert.Equal(new[] { "a", "b" }, emoji);
    }

    [Fact]
    public void A_packet_waits_for_the_script_slot_and_arrives_in_the_first_frame_after_it_is_set()
    {
        var handler = Boot(Record());
        handler.AddRecNetData(Packet(7));
        handler.AddEmojiData("e");
        Host.Step(5);
        // Five frames without a callback must leave both entries queued, not consume them unseen.
        Assert.Equal((1, 1), (handler.QueuedPackets, handler.QueuedEmoji));
        Listen();
        Host.Step();
        Assert.Equal(new short[] { 7 }, received);
        Assert.Equal(new[] { "e" }, emoji);
    }

    [Fact]
    public void Nothing_is_delivered_before_the_session_may_run()
    {
        // With gameShowAd at "1" the session is held back until AdsShowDone, so the callbacks
        // being set is not enough for delivery.
        var handler = Boot(Record(gameShowAd: "1"));
        Listen();
        handler.AddRecNetData(Packet(1));
        handler.AddEmojiData("e");
        Host.Step(3);
        Assert.Empty(received);
        Assert.Empty(emoji);
        handler.AdsShowDone("");
        Host.Step();
        Assert.Equal(new short[] { 1 }, received);
        Assert.Equal(new[] { "e" }, emoji);
    }

    [Fact]
    public void Host_threads_may_queue_while_the_main_thread_delivers()
    {
        var handler = Boot(Record());
        int count = 0;
        // Both callbacks run inside Host.Step on the stepping thread, so the plain counter needs
        // no lock although four tasks push.
        PlatformNet.ReceiveCallBack = _ => count++;
        SDKHandler.EmojiCallback = _ => count++;
        var pushers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                handler.AddRecNetData(Packet((short)i));
                handler.AddEmojiData("x");
            }
        })).ToArray();
        while (!Task.WhenAll(pushers).IsCompleted) Host.Step();
        // The pushers may finish with entries still queued, so stepping goes on until both queues
        // are empty.
        Host.StepUntil(() => handler.QueuedPackets == 0 && handler.QueuedEmoji == 0, 2000);
        // Four tasks push 250 packets and 250 emoji each: 4 x 250 x 2 = 2000, so one lost or
        // doubled entry fails the test.
        Assert.Equal(2000, count);
    }

    [Fact]
    public void A_pause_that_repeats_the_state_is_ignored_and_the_resume_gets_the_paused_seconds()
    {
        var handler = Boot("");
        int pauses = 0;
        var resumes = new List<float>();
        SDKHandler.GamePauseCallback = () => pauses++;
        SDKHandler.GameResumeCallback = resumes.Add;
        // The host is already running, so this call repeats the state and must not raise a resume.
        Host.SetPaused(false);
        Host.SetPaused(true);
        Host.SetPaused(true);
        Host.FrameTime = 0.25f;
        Host.Step(2);
        Host.SetPaused(false);
        Host.SetPaused(false);
        Assert.Equal(1, pauses);
        // Two frames of 0.25 seconds passed while paused, so the single resume reports 0.5; the 4
        // is the number of decimals compared.
        Assert.Equal(0.5f, Assert.Single(resumes), 4);
        Assert.Equal(1, CountContaining("SDKHandler Pause"));
        Assert.Contains("SDKHandler Resume: 0.5", Texts);
        // The session has not started here, which shows that pause and resume do not depend on
        // GameStart.
        Assert.False(handler.GameStart);
    }

    /// <summary>
    /// An empty singleton whose only use is to give the clear something to destroy and take out of
    /// the registry.
    /// </summary>
    private sealed class Manager : BehaviourSingleton<Manager>
    {
    }

    [Fact]
    public void A_clear_without_reload_loads_the_empty_scene_and_destroys_the_singletons()
    {
        var handler = Boot(Record());
        var manager = Manager.Instance;
        PlatformNet.ReceiveCallBack = _ => { };
        new SceneObject("level object");

        handler.SetRestart(1);
        Host.Step();
        Assert.Contains("sdkhandler clear False", Texts);
        Assert.Equal(GameScenes.Empty, Host.Scenes.ActiveScene.Name);
        // The local still holds its reference, so Assert.Null would fail; the overloaded == is
        // what reports a destroyed object as null.
        Assert.True(manager == null);
        Assert.Null(SceneObject.Find("level object"));
        Assert.Null(PlatformNet.ReceiveCallBack);
        Assert.Empty(SingletonRegistry.SingleBuffer);

        // A full restart reloads after a tenth of a second, so one second is ample time for a
        // wrongly scheduled reload to show itself.
        Host.StepSeconds(1f);
        Assert.DoesNotContain("sdkhandler DeleyLoad", Texts);
        Assert.Same(handler, SDKHandler.Instance);
        Assert.Equal(1, CountContaining("gamestart awake"));
    }

    [Fact]
    public void After_a_clear_nothing_reaches_the_callbacks_the_old_scripts_set()
    {
        var handler = Boot(Record());
        int calls = 0;
        SDKHandler.EmojiCallback = _ => calls++;
        SDKHandler.GamePauseCallback = () => calls++;
        SDKHandler.AdsCanShowCallback = _ => calls++;
        handler.SetRestart(1);
        Host.Step();
        // The clear emptied the callback slots, so this emoji finds no receiver and is still
        // queued at the end.
        handler.AddEmojiData("e");
        Host.Step(3);
        Host.SetPaused(true);

        Assert.Equal(0, calls);
        Assert.Null(SDKHandler.AdsCanShowCallback);
        Assert.Equal(1, handler.QueuedEmoji);
    }

    [Fact]
    public void A_full_restart_reloads_the_game_a_tenth_of_a_second_after_the_clear()
    {
        var screen = new Engine.Rendering.NullRenderer();
        Host.Renderer = screen;
        var handler = Boot(Record());
        var entry = handler.SceneObject;
        // This packet is still queued when the restart begins; the new handler must start with an
        // empty queue and not inherit it.
        handler.AddRecNetData(Packet(1));
        handler.SetRestart(0);
        Host.Step();
        Assert.Contains("sdkhandler clear True", Texts);
        float clearedAt = Time.GameTime;

        Host.StepUntil(() => Texts.Contains("sdkhandler DeleyLoad"), 100);
        // The lower bound gives way by 0.0001 for float rounding. The upper one allows a whole
        // frame, because the delay can only be noticed on a frame boundary.
        Assert.InRange(Time.GameTime - clearedAt, 0.1f - 1e-4f, 0.1f + Host.FrameTime);
        Assert.Contains("DeleyLoad : " + GameScenes.EntryObjectName, Texts);
        // The reload starts from a black screen.
        Assert.Equal((Engine.Mathematics.Color.Black, Time.FrameCount), screen.LastScreenClear);
        // The log line comes before the swap: the old entry object is gone and the new handler in
        // place only after one more frame.
        Host.Step();
        Assert.True(entry == null);
        var fresh = SDKHandler.Instance!;
        Assert.NotSame(handler, fresh);
        Assert.Equal(GameScenes.Game, Host.Scenes.ActiveScene.Name);
        Assert.Equal(2, CountContaining("gamestart awake"));
        Assert.Equal(0, fresh.QueuedPackets);
        Assert.True(fresh.GameStart);
    }

    [Fact]
    public void A_restart_request_from_a_host_thread_is_served_by_the_next_frame()
    {
        var handler = Boot(Record());
        OnHostThread(() => new SDKCallbackListener().OnGameRestart());
        // The call from the host thread only leaves a request; the clear itself waits for the main
        // thread's next frame.
        Assert.DoesNotContain(Texts, t => t.StartsWith("sdkhandler clear", StringComparison.Ordinal));
        Host.Step();
        Assert.Contains("sdkhandler clear True", Texts);
        Host.StepSeconds(0.2f);
        Assert.NotSame(handler, SDKHandler.Instance);
    }

    [Fact]
    public void The_host_listener_queues_packets_and_emoji()
    {
        var handler = Boot(Record());
        var bridge = new RecordingJavaBridge();
        var bytes = new SWritePacket(42).PacketBytes;
        // The fake bridge gives these bytes when Buffer is asked for, which makes the activity
        // object passed below act as packet 42.
        bridge.Answers["Buffer"] = bytes;
        var listener = new SDKCallbackListener();
        OnHostThread(() =>
        {
            listener.Invoke("OnReceiveNetMsg", bridge.Activity);
            // Invoke selects the method by its text name, so the spelling OnReveiveEmoji has to
            // match the listener exactly.
            listener.Invoke("OnReveiveEmoji", "smile");
        });
        Assert.Equal((1, 1), (handler.QueuedPackets, handler.QueuedEmoji));
        Assert.Contains("Rec Msg : 42,0", Texts);
        Assert.Contains("OnReveiveEmoji : smile", Texts);
        Listen();
        Host.Step();
        Assert.Equal(new short[] { 42 }, received);
        Assert.Equal(new[] { "smile" }, emoji);
    }

    [Fact]
    public void A_relayed_packet_without_bytes_is_parsed_safely()
    {
        var handler = Boot(Record());
        // This bridge has no answer for Buffer. The listener must still queue a packet and log no
        // exception.
        new SDKCallbackListener().OnReceiveNetMsg(new RecordingJavaBridge().Activity);
        Assert.Equal(1, handler.QueuedPackets);
        Assert.DoesNotContain(Messages, m => m.Type == LogType.Exception);
    }

    [Fact]
    public void Exit_dialog_answers_reach_the_scripts_on_the_main_thread_even_before_the_start()
    {
        Boot(Record(gameShowAd: "1"));
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(string, int)>();
        SDKHandler.ExitGameBtnCallback = () => calls.Add(("exit", Environment.CurrentManagedThreadId));
        SDKHandler.GoOnBtnCallback = () => calls.Add(("go on", Environment.CurrentManagedThreadId));
        OnHostThread(() =>
        {
            // One answer is a direct call and the other goes by name, as the host would make it;
            // both must take the same deferred path.
            new OnExitCallback().onGoOn();
            new OnExitCallback().Invoke("onFinish");
        });
        Assert.Empty(calls);
        Host.Step();
        // The answers arrive in the order they were given and on the main thread, even though the
        // pending ad still holds the session back.
        Assert.Equal(new[] { ("go on", mainThread), ("exit", mainThread) }, calls);
    }

    [Fact]
    public void An_unknown_call_from_the_host_is_reported_and_dropped()
    {
        // An unknown name gives null and an error line in place of an exception, which would
        // otherwise travel back into the host.
        Assert.Null(new OnExitCallback().Invoke("onSomething", 1));
        Assert.Contains(Messages, m => m.Type == LogType.Error && m.Text.Contains("onSomething"));
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_the_next_frame_goes_on()
    {
        var handler = Boot(Record());
        // Packet 1 throws before it is added. A list holding only 2 after two frames therefore
        // shows that the failed packet was taken off the queue and did not block the next.
        PlatformNet.ReceiveCallBack = p => { if (p.MesgId == 1) throw new InvalidOperationException("script error"); received.Add(p.MesgId); };
        handler.AddRecNetData(Packet(1));
        handler.AddRecNetData(Packet(2));
        Host.Step(2);
        Assert.Contains(Messages, m => m.Type == LogType.Exception && m.Text.Contains("script error"));
        Assert.Equal(new short[] { 2 }, received);
    }
}
