namespace Scripting.Tests.Modules;

/// <summary>
/// A Lua finalizer may run inside any allocation the modules make, and may call the modules itself:
/// the outer call must finish with its own result, and the inner one with its own. Managed finalizers
/// (the bridge's) run there too, so the calls that skip the GC transition must be ones that never collect.
/// </summary>
public sealed class ModuleReentryTests : IDisposable
{
    private readonly ModuleLua lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Finalizers_that_call_the_modules_during_a_call_leave_both_calls_whole()
    {
        lua.SetBytes("descriptors", PbModuleTests.Descriptors);
        var r = lua.Run("""
            assert(pb.load(descriptors))
            local inside, ranInside, ran, failures = false, 0, 0, 0
            local function reenter()
              ran = ran + 1
              if inside then ranInside = ranInside + 1 end
              local ok = pcall(function()
                assert(json.decode('[1,2,{"a":"b"}]')[3].a == "b")
                assert(json.encode({ 1, { x = 2 } }, { sort_keys = true }) == '[1,{"x":2}]')
                assert(pb.decode("hole.test.Inner", pb.encode("hole.test.Inner", { id = 3, name = "in" })).name == "in")
              end)
              if not ok then failures = failures + 1 end
            end
            local records = {}
            for i = 1, 300 do records[i] = { id = i, name = "record " .. i, tags = { "a", "b", i }, deep = { deeper = { i * 0.5 } } } end
            local text = json.encode(records, { sort_keys = true })
            local holder = { inner = { id = 1, name = string.rep("n", 50), child = { id = 2 } }, counts = {}, by_id = {} }
            for i = 1, 200 do holder.counts["k" .. i] = i; holder.by_id[i] = { id = i, name = "v" .. i } end
            local bytes = pb.encode("hole.test.Holder", holder)
            collectgarbage("incremental", 1, 1000, 0)
            for round = 1, 30 do
              for i = 1, 300 do setmetatable({}, { __gc = reenter }) end
              inside = true
              local decoded = json.decode(text)
              local again = json.encode(decoded, { sort_keys = true })
              local message = pb.decode("hole.test.Holder", bytes)
              local reencoded = pb.encode("hole.test.Holder", message)
              inside = false
              assert(again == text, "json changed in round " .. round)
              assert(#reencoded == #bytes and message.counts.k200 == 200 and message.by_id[7].name == "v7", "pb changed in round " .. round)
            end
            collectgarbage("incremental", 200, 100, 13)
            collectgarbage()
            return ranInside, ran, failures
            """);
        Assert.True((long)r[0] > 0, "no finalizer ran inside a module call");
        Assert.True((long)r[1] >= 9000, "only " + r[1] + " finalizers ran");
        Assert.Equal(0L, r[2]);
    }

    [Fact]
    public void Managed_finalizers_may_run_during_module_calls()
    {
        // Objects the bridge hands to Lua carry a managed __gc; left as garbage, the collector runs it.
        lua.SetBytes("descriptors", PbModuleTests.Descriptors);
        lua.Run("assert(pb.load(descriptors)) collectgarbage('incremental', 1, 1000, 0)");
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 500; i++) lua.Lua["junk"] = new object();
            var r = lua.Run("""
                local t = json.decode(json.encode({ a = { 1, 2, 3 }, b = string.rep("x", 100) }))
                local m = pb.decode("hole.test.Inner", pb.encode("hole.test.Inner", { id = 3, name = string.rep("y", 100) }))
                local d = json.Document({ k = t })
                return #t.a, m.id, d:get("/k/a/2"), #pb.pack("s", m.name)
                """);
            Assert.Equal(new object[] { 3L, 3L, 3L, 101L }, r);
        }
        lua.Run("collectgarbage('incremental', 200, 100, 13) collectgarbage()");
    }
}
