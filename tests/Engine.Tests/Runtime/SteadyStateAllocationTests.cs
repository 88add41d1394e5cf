/*
 * Measures the managed memory that stepping a busy but settled scene allocates, and expects
 * exactly zero bytes. Spinner keeps the per-frame callbacks, four kinds of routine wait and a
 * repeating call in use at once. The test builds the scene, steps it until one-time costs are
 * paid, and then compares the thread's allocation counter around a second run.
 */
using System.Collections;
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Runtime;

/// <summary>The frame loop allocates nothing once a scene has settled, so the game never waits for the collector.</summary>
[Collection(HostCollection.Name)]
public sealed class SteadyStateAllocationTests : HostTest
{
    public SteadyStateAllocationTests() : base(frameTime: 1f / 60f) { }

    private sealed class Spinner : Behaviour
    {
        public int Ticks;
        /// <summary>
        /// One shared wait object is yielded again and again; a new one per yield would itself
        /// allocate and fail the test.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.05f);
        private WaitUntil? evenFrame;

        protected override void Start()
        {
            StartRoutine(EveryFrame());
            StartRoutine(AtEndOfFrame());
            StartRoutine(Paced());
            // Assigned before Waiting starts, because that routine reads the field when it yields.
            evenFrame = new WaitUntil(() => Time.FrameCount % 2 == 0);
            StartRoutine(Waiting());
            InvokeRepeating(nameof(Tick), 0f, 0.1f);
        }

        protected override void FixedUpdate() => Transform.LocalPosition += new Vector3(0f, 0f, 0.01f);
        protected override void Update() => Transform.Rotate(new Vector3(0f, 1f, 0f));
        /// <summary>
        /// Reading the world position brings its calculation into the measured frame, after the
        /// moves and turns above.
        /// </summary>
        protected override void LateUpdate() => _ = Transform.Position;
        protected override void OnGUI() => Ticks++;

        private void Tick() => Ticks++;

        private IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        private IEnumerator AtEndOfFrame()
        {
            while (true) yield return WaitForEndOfFrame.Instance;
        }

        private IEnumerator Paced()
        {
            while (true) yield return Pause;
        }

        private IEnumerator Waiting()
        {
            while (true) yield return evenFrame;
        }
    }

    [Fact]
    public void Frames_of_a_settled_scene_allocate_nothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var parent = new SceneObject("p" + i);
            parent.AddComponent<Spinner>();
            var child = new SceneObject("c" + i);
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Spinner>();
        }
        // Two seconds of warm-up at 60 frames a second, so that Start calls, first-use compilation
        // and growing buffers fall outside the measurement.
        host.Step(120);

        // This counter covers the current thread, so allocations made on other threads do not show
        // up in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
