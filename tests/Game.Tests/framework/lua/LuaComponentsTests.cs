/*
 * Checks the components that bind a Lua table to a scene object and pass engine events to the
 * functions in that table. Each test writes its scripts with Script, calls Load, attaches them
 * through the Add extension methods and steps the host. The scripts report back through note,
 * whose entries the tests read as the comma-separated Notes string, so the order of events can be
 * checked as well as their presence. Other tests read the bound tables directly to check their
 * fields, their separateness between objects and their release after destruction.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using NLua;
using VarekEngine.Lua;

namespace Game.Tests.Framework.Lua;

[Collection(HostCollection.Name)]
public sealed class LuaComponentsTests : LuaScriptsTest
{
    /// <summary>
    /// These five groups make up the 22 functions Recorder defines. Expected combines them per
    /// component kind, so an event added to a group must be added to the Lua list too, or it can
    /// never be noted.
    /// </summary>
    private static readonly string[] LifeCycle = ["Awake", "Start", "Update", "FixedUpdate", "LateUpdate", "OnEnable", "OnDisable", "OnDestroy"];
    private static readonly string[] Collisions = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
    private static readonly string[] Triggers = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];
    private static readonly string[] Pointer = ["OnMouseDown", "OnMouseDrag", "OnMouseEnter", "OnMouseExit", "OnMouseOver", "OnMouseUp"];
    private static readonly string[] Sight = ["OnBecameVisible", "OnBecameInvisible"];

    // Every event function, each noting its name, how many arguments it got and the argument's type.
    private const string Recorder = """
        local t = {}
        for _, n in ipairs({ "Awake", "Start", "Update", "FixedUpdate", "LateUpdate", "OnEnable", "OnDisable", "OnDestroy",
            "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit",
            "OnMouseDown", "OnMouseDrag", "OnMouseEnter", "OnMouseExit", "OnMouseOver", "OnMouseUp",
            "OnBecameVisible", "OnBecameInvisible" }) do
          t[n] = function(...)
            local a = ...
            note(n .. "#" .. select("#", ...) .. (a ~= nil and (":" .. a:GetType().Name) or ""))
          end
        end
        return t
        """;

    public static TheoryData<string> Kinds => new() { nameof(LuaBehaviour), nameof(LuaComponent), nameof(LuaTrigger), nameof(LuaCollision) };

    /// <summary>
    /// LuaBehaviour takes all 22 events, LuaComponent 14, and LuaTrigger and LuaCollision 11 each.
    /// LuaCollision is the default arm, as it is in Add, so a new kind needs its own arm in both.
    /// </summary>
    private static string[] Expected(string kind) => kind switch
    {
        nameof(LuaBehaviour) => [.. LifeCycle, .. Collisions, .. Triggers, .. Pointer, .. Sight],
        nameof(LuaComponent) => [.. LifeCycle, .. Pointer],
        nameof(LuaTrigger) => [.. LifeCycle, .. Triggers],
        _ => [.. LifeCycle, .. Collisions],
    };

    private static LuaTable? Add(SceneObject obj, string kind, string script) => kind switch
    {
        nameof(LuaBehaviour) => obj.AddLuaComponent(script),
        nameof(LuaComponent) => obj.AddLuaScript(script),
        nameof(LuaTrigger) => obj.AddLuaTrigger(script),
        _ => obj.AddLuaCollision(script),
    };

    /// <summary>
    /// Recorder defines every function for every kind, so an event forwarded by the wrong component
    /// shows up as an extra name. The scene is then driven through each cause of an event in turn,
    /// and the set of names must match Expected exactly, neither more nor fewer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_component_forwards_exactly_its_events_with_only_their_own_data(string kind)
    {
        Script("Rec", Recorder);
        Load();
        // The size is set before the camera projects a point, because the pointer position below
        // is in pixels of this screen.
        Host.Settings.SetScreenSize(800, 600);
        var input = ScriptedInput.Attach(Host);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 3, -12);
        var camera = cameraObject.AddComponent<Camera>();

        // A slab with a trigger volume above it, seen by the camera; a crate falls through the volume onto the slab.
        var subject = new SceneObject("Subject");
        // The slab's top lies at y = 0, from -0.5 plus half its height of 1. The volume is centred
        // at -0.5 + 2 = 1.5 with height 2, so it spans y from 0.5 to 2.5, and the crate starts
        // above it at 4.
        subject.Transform.Position = new Vector3(0, -0.5f, 0);
        subject.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);
        var volume = subject.AddComponent<BoxCollider>();
        volume.Size = new Vector3(6, 2, 6);
        volume.Center = new Vector3(0, 2, 0);
        volume.IsTrigger = true;
        subject.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Get("Cube");
        subject.AddComponent<MeshRenderer>();
        var table = Add(subject, kind, "Rec");
        Assert.NotNull(table);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 4, 0);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        Host.StepSeconds(1.5f);

        // This point is on the front edge of the slab's top and 2.5 to the side of the crate's
        // path, so the pointer meets the subject and not the crate.
        var onScreen = camera.WorldToScreenPoint(new Vector3(2.5f, 0, -3));
        input.PressPointer(new Vector2(onScreen.X, onScreen.Y));
        // The button stays down for two frames so that dragging and hovering are seen besides the
        // press. The release and the later move to the screen corner then bring the up and exit
        // events.
        Host.Step(2);
        input.ReleasePointer();
        Host.Step();
        input.MovePointer(new Vector2(5, 5));
        Host.Step();
        // Lifting the crate ends both the contact and the overlap, which brings the two exit
        // events. Making it kinematic keeps it from falling back onto the slab.
        crate.Transform.Position = new Vector3(0, 40, 0);
        crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        Host.Step(3);
        var component = subject.GetComponent<LuaTableComponent>()!;
        // Switching off and on again brings OnDisable, which nothing before this point causes.
        component.Enabled = false;
        component.Enabled = true;
        // The camera saw the subject from z = -12 looking along +z, so from z = 100 the subject is
        // behind it and becomes invisible.
        cameraObject.Transform.Position = new Vector3(0, 3, 100);
        Host.Step(2);
        EngineObject.Destroy(subject);
        Host.Step();

        // An entry reads like "OnTriggerEnter#1:BoxCollider": name, argument count, then the type
        // if there is an argument. Cutting at '#' leaves the name, and Distinct drops the repeats
        // of per-frame events such as Update.
        var notes = Notes.Split(',');
        var names = notes.Select(n => n[..n.IndexOf('#')]).Distinct().Order().ToArray();
        Assert.Equal(Expected(kind).Order().ToArray(), names);
        foreach (var n in notes)
        {
            var name = n[..n.IndexOf('#')];
            // Because select("#", ...) also counts nil arguments, "#0" proves that nothing was
            // passed, not merely that the value was nil.
            var expectedArgument = Collisions.Contains(name) ? "#1:Collision" : Triggers.Contains(name) ? "#1:BoxCollider" : "#0";
            Assert.Equal(name + expectedArgument, n);
        }
        Assert.StartsWith("Awake#0,", Notes);
    }

    [Fact]
    public void The_table_gets_the_transform_the_object_and_the_component_under_its_kind_name()
    {
        Script("Plain", "return {}");
        Load();
        var obj = new SceneObject("Holder");
        var behaviour = obj.AddLuaComponent("Plain")!;
        var trigger = obj.AddLuaTrigger("Plain")!;
        Assert.Same(obj.Transform, behaviour["transform"]);
        Assert.Same(obj, behaviour["gameObject"]);
        // The component's key depends on its kind: a LuaBehaviour is stored under its own type
        // name, a LuaTrigger under "script".
        Assert.Same(obj.GetComponent<LuaBehaviour>(), behaviour["LuaBehaviour"]);
        Assert.Same(obj.GetComponent<LuaTrigger>(), trigger["script"]);
        Assert.Null(trigger["LuaBehaviour"]);
    }

    /// <summary>
    /// Nil, a number and an empty script all count as giving no table. The component stays on the
    /// object with a null LuaScript, although the Add call returns null.
    /// </summary>
    [Theory]
    [InlineData("return nil")]
    [InlineData("return 5")]
    [InlineData("")]
    public void A_script_without_a_table_leaves_the_component_silent_with_one_error(string source)
    {
        Script("NoTable", source);
        Load();
        var obj = new SceneObject("Holder");
        Assert.Null(obj.AddLuaScript("NoTable"));
        Host.Step(2);
        // Still one line after two steps, so a LuaComponent does not try again at its start.
        Assert.Equal(1, CountContaining("lua script no table callback....NoTable"));
        Assert.Null(obj.GetComponent<LuaComponent>()!.LuaScript);
        // A LuaBehaviour still unbound at its start tries its script once more.
        new SceneObject("Retry").AddLuaComponent("NoTable");
        Host.Step(2);
        // One line comes from the first object and two from the LuaBehaviour, which tries when
        // added and again at its start.
        Assert.Equal(3, CountContaining("lua script no table callback....NoTable"));
    }

    [Fact]
    public void A_preset_script_name_registers_at_start_with_awake_then_start_in_one_step()
    {
        Script("Counted", "note('run') return { Awake = function() note('Awake') end, Start = function() note('Start') end }");
        Load();
        // The detached template lets the script name be set before anything runs. Instantiating it
        // runs no Lua yet, as the empty Notes show; binding waits for the first step.
        var template = SceneObject.CreateDetached("Template");
        template.AddComponent<LuaBehaviour>().LuaScriptName = "Counted";
        SceneObject.Instantiate(template);
        Assert.Equal("", Notes);
        Host.Step();
        Assert.Equal("run,Awake,Start", Notes);

        ClearNotes();
        var early = new SceneObject("Early");
        early.AddLuaComponent("Counted");
        Host.Step();
        // Registered by the tool before its start: no second run at start, and Start still follows.
        Assert.Equal("run,Awake,Start", Notes);
    }

    /// <summary>
    /// The original updates in all three steps. The clone exists for the last two and counts from 0
    /// in its own table, giving 2; a shared table would show the same number in both. Lua integers
    /// arrive as long, hence 3L and 2L.
    /// </summary>
    [Fact]
    public void A_clone_of_a_bound_object_binds_its_own_table_at_start()
    {
        Script("Own", "local t = { count = 0 } function t.Update() t.count = t.count + 1 end return t");
        Load();
        var original = new SceneObject("Original");
        var first = original.AddLuaComponent("Own")!;
        Host.Step();
        var clone = SceneObject.Instantiate(original);
        Host.Step(2);
        var second = clone.GetLuaComponent("Own")!;
        Assert.Equal(3L, first["count"]);
        Assert.Equal(2L, second["count"]);
    }

    [Fact]
    public void The_same_script_on_two_objects_runs_twice_and_each_gets_its_own_table()
    {
        Script("Own", "local t = { count = 0 } function t.Update() t.count = t.count + 1 end return t");
        Load();
        var a = new SceneObject("A").AddLuaComponent("Own")!;
        Host.Step(2);
        // B joins after two steps, so it counts 1 while A reaches 3.
        var b = new SceneObject("B").AddLuaComponent("Own")!;
        Host.Step(1);
        Assert.Equal(3L, a["count"]);
        Assert.Equal(1L, b["count"]);
    }

    [Fact]
    public void A_table_without_update_costs_no_call_and_a_failing_update_is_logged_while_the_others_go_on()
    {
        Script("Quiet", "return {}");
        Script("Failing", "return { Update = function() error('update failed') end }");
        Script("Steady", "local t = {} function t.Update() note('steady') end return t");
        Load();
        new SceneObject("Q").AddLuaComponent("Quiet");
        new SceneObject("F").AddLuaComponent("Failing");
        new SceneObject("S").AddLuaComponent("Steady");
        Host.Step(2);
        Assert.Equal("steady,steady", Notes);
        // Two steps give two exceptions, so a failing Update is neither switched off nor allowed
        // to stop the step for other objects.
        var errors = Messages.Where(m => m.Type == LogType.Exception).ToList();
        Assert.Equal(2, errors.Count);
        // The error names the chunk "LuaComponent" rather than the script Failing, so the log
        // alone does not tell which script failed.
        Assert.Contains("[string \"LuaComponent\"]:1: update failed", errors[0].Text);

        // Destruction gives the function handles back; the table stays with whoever holds it.
        var steady = SceneObject.Find("S")!.GetComponent<LuaBehaviour>()!;
        // The table and the component are held here on purpose, so both can still be examined
        // after the object is destroyed.
        var held = steady.LuaScript!;
        Assert.NotNull(steady.UpdateFunction);
        EngineObject.Destroy(steady.SceneObject);
        Host.Step();
        Assert.Null(steady.UpdateFunction);
        Assert.IsType<LuaFunction>(held["Update"]);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_destroyed_bound_object_is_freed_once_nothing_else_holds_it(string kind)
    {
        Script("Empty", "return {}");
        Load();
        var gone = BindAndDestroy(kind);
        // Each round collects, waits for finalizers and ticks the Lua environment. The rounds
        // repeat because a reference let go in one may allow the object to be collected only in
        // the next.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Env.Tick();
        }
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test's frame still refers to
    /// the object when the collector runs. Just the weak reference leaves this method.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference BindAndDestroy(string kind)
    {
        var obj = new SceneObject("Bound");
        Assert.NotNull(Add(obj, kind, "Empty"));
        Host.Step();
        EngineObject.Destroy(obj);
        Host.Step(2);
        return new WeakReference(obj);
    }

    /// <summary>
    /// These scripts return nothing; their global functions land in the table made for the script.
    /// A destroyed component still gets Update and LateUpdate in the step that removes it, then
    /// OnDestroy, where isDispose is still false; it turns true afterwards. The last step proves
    /// that no more events follow.
    /// </summary>
    [Fact]
    public void An_environment_script_component_forwards_its_events_and_marks_its_table_disposed()
    {
        Script("EnvRec", """
            function Awake() note('Awake') end
            function Start() note('Start') end
            function Update() note('Update') end
            function LateUpdate() note('LateUpdate') end
            function OnDestroy() note('OnDestroy ' .. tostring(isDispose)) end
            """);
        Load();
        var obj = new SceneObject("Holder");
        var table = obj.AddLuaComponentEx("EnvRec")!;
        Assert.Equal(false, table["isDispose"]);
        Assert.Same(obj.GetComponent<LuaScriptBehaviour>(), table["luaBehaviour"]);
        Assert.Same(obj, table["gameObject"]);
        Host.Step();
        EngineObject.Destroy(obj.GetComponent<LuaScriptBehaviour>());
        Host.Step();
        Host.Step();
        Assert.Equal("Awake,Start,Update,LateUpdate,Update,LateUpdate,OnDestroy false", Notes);
        Assert.Equal(true, table["isDispose"]);
        Assert.Null(obj.GetLuaComponentEx("EnvRec"));
    }

    /// <summary>
    /// AddTableComponentEx takes a ready table instead of running a script. A null table gives null
    /// and one logged line, and the name passed in is the key for later lookup and removal, which
    /// is checked after a step.
    /// </summary>
    [Fact]
    public void A_table_the_scripts_hold_can_be_bound_and_a_missing_one_is_reported()
    {
        Load();
        var t = (LuaTable)Env.DoString("held = { Start = function() note('held start') end } return held")[0]!;
        var obj = new SceneObject("Holder");
        Assert.NotNull(obj.AddTableComponentEx("Held", t));
        Assert.Null(obj.Transform.AddTableComponentEx("None", null));
        Host.Step();
        Assert.Equal("held start", Notes);
        Assert.Equal(1, CountContaining("RunLuaScript error! luaScriptName: None"));
        Assert.NotNull(obj.GetLuaComponentEx("Held"));
        obj.Transform.RemoveLuaComponentEx("Held");
        Host.Step();
        Assert.Null(obj.GetLuaComponentEx("Held"));
    }
}
