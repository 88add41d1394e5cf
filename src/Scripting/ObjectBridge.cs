/*
 * Connects NLua to the Lua code in Setup, which decides what a script sees of the program's types.
 * The constructor puts C# callbacks in a temporary global table, runs Setup, which takes them into
 * locals and clears the global, and then loads the engine's assembly. From then on a path under CS
 * reaches Resolve, which tries FindType and then IsNamespace, while the index, set and call
 * handlers that Setup installs ask the other callbacks and keep many of the answers in Lua tables.
 * HideMember and LoadAssembly reach into those tables through registry entries that Setup leaves,
 * so both need Setup to have run. Callbacks may arrive on a coroutine's state, but objects are
 * read on the environment's main state.
 */
using System.Reflection;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace Scripting;

/// <summary>
/// Shows the program's types to scripts through one global table, <c>CS</c>, by namespace path
/// (<c>CS.Engine.Scenes.SceneObject</c>, <c>CS.SDKHandler</c> for the global namespace). Types are
/// found lazily in the loaded assemblies and kept once found. Members keep their C# names; extension
/// methods of static classes appear as methods of their receiver; calling a type constructs it; out
/// parameters come back as extra results; a Lua function passed for a delegate becomes that delegate.
/// A number is taken for an enum it is a value of, and a member answers to the names its
/// <see cref="Engine.Scenes.ScriptNameAttribute"/>s give (see <see cref="BridgeMembers"/>, <see cref="Overloads"/>).
/// Members on the hidden list read as nil. <c>typeof(CS.Some.Type)</c> gives the <see cref="Type"/> object
/// for operations that take one.
/// </summary>
public sealed class ObjectBridge
{
    /// <summary>
    /// Its State is the main Lua state, which Interpreter.Pop reads from. ArrayLength and IsHidden
    /// compare the calling state with it before they read an object.
    /// </summary>
    private readonly LuaEnv env;
    /// <summary>
    /// Lua keeps only the native pointer made from a delegate, which the garbage collector does not
    /// see. These fields hold the delegates for as long as the bridge lives; a delegate made inline
    /// in the constructor could be collected while scripts still call it.
    /// </summary>
    private readonly KeraLua.LuaFunction resolve, isHidden, memberFor, staticFor, constructorFor, setterFor, toEnum, needsSetter, choose, convert, accepts, arrayLength, stubFor, relocate, closure;
    private readonly ExtensionMethods extensions;
    private readonly FastCalls fast;
    /// <summary>
    /// Null when fast calls are not enabled or the library gave no trampolines. Setup then finds no
    /// closure function in its table and builds the same handlers as Lua functions.
    /// </summary>
    private readonly NativeCalls.Entries? native;
    /// <summary>
    /// Simple names of the assemblies already handed to NLua and to the extension methods. Resolve
    /// and LoadAssembly both go by the result of Add, so whichever meets an assembly first does the
    /// work and the other skips it.
    /// </summary>
    private readonly HashSet<string> loadedAssemblies = new(StringComparer.Ordinal);
    /// <summary>
    /// Member name to the full names of the types that hide it. It is keyed by member because a
    /// lookup starts from the name, and most names have no entry at all.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> hidden = new(StringComparer.Ordinal);
    /// <summary>
    /// Read by Resolve alone: FindType still returns a skipped type to C# callers. A CS node stores
    /// a type once a script has reached it and does not ask again, so a type has to be skipped
    /// before its first use.
    /// </summary>
    private readonly HashSet<string> skipped = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value is a remembered miss, which saves searching the assemblies again for the same
    /// path. RefreshAssemblies drops the misses when the number of assemblies changes.
    /// </summary>
    private readonly Dictionary<string, Type?> typeCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each namespace together with its parents: once Engine.Scenes is in, Engine is too.
    /// AddNamespaces relies on that to stop early.
    /// </summary>
    private readonly HashSet<string> namespaces = new(StringComparer.Ordinal);
    /// <summary>
    /// Assemblies whose exported types were read, or could not be read; IsNamespace does not open
    /// them again.
    /// </summary>
    private readonly HashSet<Assembly> scannedAssemblies = new();
    /// <summary>
    /// Starts at -1, which no assembly count can equal, so the first RefreshAssemblies records the
    /// real count.
    /// </summary>
    private int knownAssemblyCount = -1;

    /// <summary>
    /// The order matters: the callbacks must exist before the table is filled, the table before
    /// Setup runs, and Setup before LoadAssembly, which calls functions that Setup stores in the
    /// registry.
    /// </summary>
    internal ObjectBridge(LuaEnv env)
    {
        this.env = env;
        resolve = Resolve;
        isHidden = IsHidden;
        // One Overloads instance serves all the helpers. The ids that memberFor, staticFor and
        // constructorFor hand to Lua come back through choose and convert, so both ends have to
        // work on the same instance.
        var overloads = new Overloads(env);
        extensions = new ExtensionMethods(overloads);
        fast = new FastCalls(env);
        var members = new BridgeMembers(overloads, extensions, fast);
        stubFor = members.StubFor;
        relocate = fast.Relocate;
        memberFor = members.MemberFor;
        staticFor = members.StaticFor;
        constructorFor = members.ConstructorFor;
        setterFor = members.SetterFor;
        toEnum = members.ToEnum;
        needsSetter = members.NeedsSetter;
        choose = overloads.Choose;
        accepts = new MemberSets(env, overloads).Accepts;
        convert = overloads.Convert;
        arrayLength = ArrayLength;
        closure = Closure;
        // Settled before the table is filled, because the presence of closure there is what tells
        // Setup which kind of handlers to build. With fast calls off the library is not even asked
        // for.
        native = fast.Enabled ? NativeCalls.Get() : null;
        var L = env.State;
        L.NewTable();
        // The strings are the field names Setup reads from its bridge table. A name that differs
        // on one side would arrive there as nil and fail only when a script first needs that
        // callback.
        foreach (var (name, f) in new[]
                 {
                     ("resolve", resolve), ("hidden", isHidden), ("memberFor", memberFor), ("staticFor", staticFor),
                     ("constructorFor", constructorFor), ("setterFor", setterFor), ("toEnum", toEnum),
                     ("needsSetter", needsSetter), ("choose", choose), ("convert", convert), ("arrayLength", arrayLength), ("accepts", accepts),
                     ("stubFor", stubFor), ("relocate", relocate),
                 })
        {
            // The function goes on top of the table, so the table is at -2; SetField pops the
            // function and leaves the table on top for the next round.
            L.PushCFunction(f);
            L.SetField(-2, name);
        }
        // Left out without trampolines, so that bridge.closure reads as nil and each test of
        // closure in Setup takes the Lua branch.
        if (native is not null)
        {
            L.PushCFunction(closure);
            L.SetField(-2, "closure");
        }
        // Pops the table, which leaves the stack as it was before NewTable. The global lives only
        // until the second line of Setup, which sets it to nil.
        L.SetGlobal("__cs_bridge");
        // Has to run before any script and while the luanet global is still there: Setup takes
        // import_type and load_assembly from it and then removes it. It also wraps the index and
        // set functions it finds in the registry, so it is meant to run once per state.
        env.DoString(Setup, "bridge");
        // The engine's extension methods (tween shortcuts on transforms, …) are found before a script names an engine type.
        LoadAssembly(typeof(Engine.Scenes.SceneObject).Assembly);
    }

    // The bridge keeps NLua's own type access (import_type, load_assembly, luanet) in upvalues and takes it out
    // of the globals, so scripts reach types through CS alone.
    private const string Setup = """
        local bridge = __cs_bridge
        __cs_bridge = nil
        local resolve, hiddenCheck, memberFor, staticFor = bridge.resolve, bridge.hidden, bridge.memberFor, bridge.staticFor
        local constructorFor, setterFor, toEnum, needsSetter = bridge.constructorFor, bridge.setterFor, bridge.toEnum, bridge.needsSetter
        local choose, convert, accepts = bridge.choose, bridge.convert, bridge.accepts
        local arrayLength, stubFor, relocate = bridge.arrayLength, bridge.stubFor, bridge.relocate
        -- The native trampolines (nil without them): closure(kind, upvalues...) makes one.
        local closure = bridge.closure
        local mathType, floor, tostring = math.type, math.floor, tostring
        local net = luanet
        local import_type, load_assembly, ctype = net.import_type, net.load_assembly, net.ctype
        luanet = nil
        local rawget, rawset, setmetatable, getmetatable, type, error, pairs = rawget, rawset, setmetatable, getmetatable, type, error, pairs
        local reg = debug.getregistry()
        reg.__cs_load = load_assembly
        local hiddenNames = {}
        reg.__cs_hiddenNames = hiddenNames

        -- Overload groups the bridge dispatches (extension methods; methods and constructors that take an enum): choose
        -- names the overload, 0 leaves the call to NLua's own function (direct), a negative index wants numbers turned
        -- into enum values first.
        local function overloads(id, functions, direct)
          return function(...)
            local k, message = choose(id, ...)
            if k == 0 then return direct(...) end
            if k == nil then error(message, 2) end
            if k < 0 then return functions[-k](convert(id, -k, ...)) end
            return functions[k](...)
          end
        end

        -- A member's call stub (see FastCalls) before its usual function: (nil, true) from the stub leaves the call to
        -- the usual function, (error, false) raises what the member threw.
        -- A declined call goes to the usual function under pcall, so that an error it raises names the script's line
        -- (relocate), not this function's; raised here, the traceback still names the member the script called.
        -- With the native trampolines a C function does all that (and runs no Lua instruction for it).
        local pack, unpack = table.pack, table.unpack
        local function fast(stub, valued, slow, id)
          if closure ~= nil and id ~= nil then return closure("call", id, slow, relocate) end
          if valued then
            return function(...)
              local r, declined = stub(...)
              if declined == nil then return r end
              if declined then
                local results = pack(pcall(slow, ...))
                if results[1] then return unpack(results, 2, results.n) end
                error(relocate(results[2]), 0)
              end
              error(r, 0)
            end
          end
          return function(...)
            local r, declined = stub(...)
            if declined == nil then return end
            if declined then
              local results = pack(pcall(slow, ...))
              if results[1] then return unpack(results, 2, results.n) end
              error(relocate(results[2]), 0)
            end
            error(r, 0)
          end
        end
        local function withStub(target, name, f)
          local stub, valued, id = stubFor(target, name)
          if stub == nil then return f end
          return fast(stub, valued, f, id)
        end

        -- Instance members: the bridge asks about a name once per type (in the type's metatable, beside NLua's own
        -- cache): another name of a member, an extension method, a method that takes an enum, or NLua's own.
        local known = setmetatable({}, { __mode = "k" }) -- metatable → { name → a method's function }
        local knownStatics = setmetatable({}, { __mode = "k" }) -- class → { name → its method's function }
        local decided = setmetatable({}, { __mode = "k" }) -- metatable → { name → true (in the cache), false, or a real name }
        reg.__cs_forget_extensions = function()
          for meta, names in pairs(decided) do
            for name, inCache in pairs(names) do
              if inCache == true then meta.cache[name] = nil end
            end
          end
          decided = setmetatable({}, { __mode = "k" })
          -- Emptied in place: a metatable's own index holds its table, the classes' index knownStatics.
          for _, names in pairs(known) do
            for name in pairs(names) do names[name] = nil end
          end
          for cls in pairs(knownStatics) do knownStatics[cls] = nil end
        end

        -- Methods found once, by metatable and name: a call's lookup is then a table read or two. Hiding a member
        -- forgets them all (HideMember), so a name hidden later is asked about again.
        local function remember(meta, name, f)
          local names = known[meta]
          if names == nil then
            names = {}
            known[meta] = names
          end
          names[name] = f
        end

        local objectIndex = reg.luaNet_indexfunction
        local function slowIndex(obj, name)
          -- An index outside an array reads as nil: NLua's own array access would throw through the Lua frames.
          if type(name) == "number" then
            local n = arrayLength(obj)
            if n and (name < 0 or name >= n or name % 1 ~= 0) then return nil end
          end
          if hiddenNames[name] and hiddenCheck(obj, name) then return nil end
          local meta = getmetatable(obj)
          local cache = meta.cache
          local v = cache[name]
          if v ~= nil then
            -- A table there is NLua's mark of a missing member.
            if type(v) ~= "table" then
              if type(name) == "string" then remember(meta, name, v) end
              return v
            end
          elseif type(name) == "string" then
            local names = decided[meta]
            if names == nil then
              names = {}
              decided[meta] = names
            end
            local d = names[name]
            if d == nil then
              local f, functions, own = memberFor(obj, name)
              if type(f) == "string" then
                d = f
              elseif f ~= nil then
                if functions ~= nil then f = overloads(f, functions, own and objectIndex(obj, name)) end
                f = withStub(obj, name, f)
                cache[name] = f
                names[name] = true
                remember(meta, name, f)
                return f
              else
                -- NLua's own member: a method with a stub gets it in front of NLua's function.
                local stub, valued, id = stubFor(obj, name)
                if stub ~= nil then
                  local own = objectIndex(obj, name)
                  if own ~= nil and type(own) ~= "table" then
                    f = fast(stub, valued, own, id)
                    cache[name] = f
                    names[name] = true
                    remember(meta, name, f)
                    return f
                  end
                end
                d = false
              end
              names[name] = d
            end
            if type(d) == "string" then return slowIndex(obj, d) end
          end
          return objectIndex(obj, name)
        end
        local index
        -- A type's metatable gets an index of its own, which finds its methods without asking for the metatable.
        local function ownIndex(meta)
          if rawget(meta, "__index") ~= index then return end
          local names = known[meta]
          if names == nil then
            names = {}
            known[meta] = names
          end
          if closure ~= nil then
            rawset(meta, "__index", closure("objectIndex", names, slowIndex))
            return
          end
          rawset(meta, "__index", function(obj, name)
            local f = names[name]
            if f ~= nil then return f end
            return slowIndex(obj, name)
          end)
        end
        index = function(obj, name)
          local names = known[getmetatable(obj)]
          if names ~= nil then
            local f = names[name]
            if f ~= nil then return f end
          end
          return slowIndex(obj, name)
        end
        reg.luaNet_indexfunction = index

        -- Sets: a value the member's type cannot take raises an error naming the member and leaves it as it was (NLua
        -- would write the type's default); a number into an enum member becomes its value; another name sets its member.
        -- d (from setterFor) says per Lua type: true passes as it is, false is refused, "int", "enum" and "text" are
        -- checked or converted here, anything else is asked of accepts (for userdata once per type: d[metatable] keeps the answer).
        local classMetaOfSets = reg.luaNet_class
        -- depth: frames between the set handler and the script beyond the usual one (the native set handler's).
        local function refuse(d, value, depth)
          local t = type(value)
          local got = t
          if t == "number" or t == "string" or t == "userdata" then
            local text = tostring(value)
            if #text > 40 then text = text:sub(1, 40) .. "…" end
            got = t == "userdata" and text or (t .. " " .. text)
          end
          error(d.where .. ": expected " .. d.expected .. ", got " .. got, 4 + depth) -- refuse, checked, the handler, the script
        end

        -- The value a set writes, once it passed the checks that true in d does not waive.
        local function checked(d, k, target, value, depth)
          local t = type(value)
          if k == "int" then
            if (mathType(value) ~= "integer" and value ~= floor(value)) or value < d.min or value > d.max then refuse(d, value, depth) end
          elseif k == "enum" then
            local v, message = toEnum(target, d.name, value)
            if message ~= nil then error(message, 3 + depth) end -- checked, the handler, the script
            return v
          elseif k == "text" then
            return tostring(value)
          elseif k == false then
            refuse(d, value, depth)
          elseif t == "userdata" then
            local mt = getmetatable(value)
            local ok = d[mt]
            if ok == nil then
              ok = accepts(target, d.name, value)
              -- An object's metatable stands for its type; the class table's stands for every class.
              if mt ~= nil and mt ~= classMetaOfSets then d[mt] = ok end
            end
            if not ok then refuse(d, value, depth) end
          elseif not accepts(target, d.name, value) then
            refuse(d, value, depth)
          end
          return value
        end

        -- One set handler per metatable (names: its members' d, or false for NLua's own set), the common sets inline.
        -- ids (with the native set handler in front, depth 1): name → the id of its set stub, which that handler calls.
        local function setter(set, names, depth, ids)
          return function(target, name, value)
            local d = names[name]
            if d == nil then
              d = type(name) == "string" and setterFor(target, name, depth) or false
              names[name] = d
              if d and ids ~= nil and d.fastId ~= nil then ids[name] = d.fastId end
            end
            if d then
              local t = type(value)
              local k = d[t]
              if k ~= true and (t ~= "userdata" or d[getmetatable(value)] ~= true) then value = checked(d, k, target, value, depth) end
              local stub = d.fast
              if stub ~= nil then
                local r, declined = stub(target, value)
                if declined == nil then return end
                if declined == false then error(r, 0) end
              end
              set(target, d.name, value)
            else
              set(target, name, value)
            end
          end
        end

        local bridged = setmetatable({}, { __mode = "k" })
        local function bridgeSets(meta)
          local set = rawget(meta, "__newindex")
          if set == nil or bridged[set] then return end
          local f
          if closure ~= nil then
            -- The stub takes the values of its kind (as the checks would pass them); the handler the rest.
            local ids = {}
            f = closure("set", ids, setter(set, {}, 1, ids))
          else
            f = setter(set, {}, 0)
          end
          bridged[f] = true
          rawset(meta, "__newindex", f)
        end

        -- NLua makes a type's metatable when it first pushes an object of the type, sets its own __newindex there, and
        -- reads its object list from the registry right after. For a type whose sets need the bridge, the registry
        -- notes the new metatable and holds the list back until that read, which puts the bridge's __newindex in first.
        local objectsKey = "luaNet_objects"
        local pending, pendingSets, objects = {}, {}, nil
        setmetatable(reg, {
          __newindex = function(r, k, v)
            rawset(r, k, v)
            -- Type metatables go by assembly-qualified names.
            if type(v) == "table" and type(k) == "string" and k:find(",", 1, true) then
              pending[#pending + 1] = v
              pendingSets[v] = needsSetter(k)
              if objects == nil then
                objects = rawget(r, objectsKey)
                rawset(r, objectsKey, nil)
              end
            end
          end,
          __index = function(r, k)
            if k == objectsKey and objects ~= nil then
              local list = objects
              objects = nil
              rawset(r, objectsKey, list)
              for i = #pending, 1, -1 do
                local meta = pending[i]
                if pendingSets[meta] then bridgeSets(meta) end
                ownIndex(meta)
                pendingSets[meta] = nil
                pending[i] = nil
              end
              return list
            end
            return nil
          end,
        })

        -- Classes: static methods NLua calls as they are are kept once found; fields and properties are read anew.
        local classMeta = reg.luaNet_class
        local classIndex, classSet, construct = classMeta.__index, classMeta.__newindex, classMeta.__call
        local statics = setmetatable({}, { __mode = "k" }) -- class → { name → a method's function, false, or a real name }
        local function classLookup(cls, name)
          local methods = knownStatics[cls]
          if methods ~= nil then
            local m = methods[name]
            if m ~= nil then return m end
          end
          if hiddenNames[name] and hiddenCheck(cls, name) then return nil end
          if type(name) ~= "string" then return classIndex(cls, name) end
          local names = statics[cls]
          if names == nil then
            names = {}
            statics[cls] = names
          end
          local d = names[name]
          if d == nil then
            local f, functions = staticFor(cls, name)
            if f == true then
              d = classIndex(cls, name)
              -- NLua's methods are callable userdata; nil or a table is no method.
              if d ~= nil and type(d) ~= "table" then d = withStub(cls, name, d) end
            elseif type(f) == "string" then
              d = f
            elseif f ~= nil then
              d = withStub(cls, name, overloads(f, functions, classIndex(cls, name)))
            else
              d = false
            end
            names[name] = d
          end
          if d then
            if type(d) == "string" then return classLookup(cls, d) end
            if methods == nil then
              methods = {}
              knownStatics[cls] = methods
            end
            methods[name] = d
            return d
          end
          return classIndex(cls, name)
        end
        classMeta.__index = closure ~= nil and closure("classIndex", knownStatics, classLookup) or classLookup

        local classSets = setmetatable({}, { __mode = "k" }) -- class → its set handler
        classMeta.__newindex = function(cls, name, value)
          local f = classSets[cls]
          if f == nil then
            f = setter(classSet, {}, 0)
            classSets[cls] = f
          end
          return f(cls, name, value) -- a tail call, so an error's level counts as from an object's set

        end

        local constructors = setmetatable({}, { __mode = "k" }) -- class → dispatcher, or false for NLua's own
        classMeta.__call = function(cls, ...)
          local c = constructors[cls]
          if c == nil then
            local id, functions = constructorFor(cls)
            c = id ~= nil and overloads(id, functions, function(...) return construct(cls, ...) end) or false
            constructors[cls] = c
          end
          if c then return c(...) end
          return construct(cls, ...)
        end

        local function node(path)
          return setmetatable({}, { __index = function(t, k)
            if type(k) ~= "string" then return nil end
            local full = path == "" and k or (path .. "." .. k)
            local kind, assembly = resolve(full)
            local v
            if kind == "type" then
              if assembly then
                load_assembly(assembly)
                reg.__cs_forget_extensions()
              end
              v = import_type(full)
            elseif kind == "namespace" then
              v = node(full)
            end
            if v ~= nil then rawset(t, k, v) end
            return v
          end, __tostring = function() return "namespace " .. path end })
        end
        CS = node("")
        -- A type table stands for the class; where a program operation wants a System.Type, typeof gives it.
        typeof = function(cls) return ctype(cls) end
        """;

    /// <summary>Hides <paramref name="member"/> of the type named <paramref name="typeFullName"/> (and of types
    /// derived from it) from scripts.</summary>
    public void HideMember(string typeFullName, string member)
    {
        // The set is filled before Lua hears of the name, so a lookup that comes after the flag
        // below already finds the type in IsHidden. Several types can hide the same member name;
        // each is added to the one set.
        if (!hidden.TryGetValue(member, out var types)) hidden[member] = types = new HashSet<string>(StringComparer.Ordinal);
        types.Add(typeFullName);
        var L = env.State;
        // Marks the name in Setup's hiddenNames table. The mark says only that some type hides
        // this name: lookups of other names skip the callback, and for a marked one IsHidden
        // decides by type. Without the mark IsHidden would not be asked and the member would stay
        // visible.
        L.PushString("__cs_hiddenNames");
        L.RawGet(LuaRegistry.Index);
        L.PushBoolean(true);
        L.SetField(-2, member);
        // Removes the hiddenNames table, the one value still on the stack after SetField took the
        // boolean.
        L.Pop(1);
        // Methods already found under that name must be asked about again.
        L.PushString("__cs_forget_extensions");
        L.RawGet(LuaRegistry.Index);
        // The index functions look in their tables of known methods before they test hiddenNames,
        // so a method a script has already used would still be returned if those tables were not
        // emptied here.
        L.Call(0, 0);
    }

    /// <summary>Lets go of the call stubs when the environment closes (a stub kept by a stray closure then declines).</summary>
    internal void Release() => fast.Dispose();

    /// <summary>Leaves a type out of <c>CS</c>: scripts see nil there.</summary>
    public void SkipType(string typeFullName) => skipped.Add(typeFullName);

    /// <summary>The type <c>CS</c> shows under <paramref name="fullName"/> (dots between namespaces, '+' before nested types), or null.</summary>
    public Type? FindType(string fullName)
    {
        // Comes before the cache is read; otherwise a miss from before an assembly was loaded
        // would be returned as the answer.
        RefreshAssemblies();
        // True for remembered misses as well, so null can come straight from here without a
        // search.
        if (typeCache.TryGetValue(fullName, out var known)) return known;
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Assemblies emitted at run time are passed over, as they are in IsNamespace, so types
            // and namespaces come from the same set of assemblies.
            if (asm.IsDynamic) continue;
            var t = asm.GetType(fullName, throwOnError: false);
            // IsPublic is false for every nested type, hence the second test. A type that is not
            // public does not end the search: a later assembly may have a public one of the same
            // name. With several public ones the first in the domain's order wins.
            if (t is not null && (t.IsPublic || t.IsNestedPublic))
            {
                found = t;
                break;
            }
        }
        // Stores null too, which makes the next request for an unknown path a single dictionary
        // read until another assembly is loaded.
        typeCache[fullName] = found;
        return found;
    }

    // A name missed before may be found in an assembly loaded since.
    private void RefreshAssemblies()
    {
        // The count stands in for a change in the set of assemblies. If 80 were known and 81 are
        // loaded now, the misses are dropped; at 80 again the method returns at once, which
        // matters because each FindType call starts here.
        int count = AppDomain.CurrentDomain.GetAssemblies().Length;
        if (count == knownAssemblyCount) return;
        knownAssemblyCount = count;
        // Only the misses go: a type that was found stays the answer for its name. ToList finishes
        // the query before the first removal, so the dictionary is not changed while it is being
        // read.
        foreach (var key in typeCache.Where(p => p.Value is null).Select(p => p.Key).ToList()) typeCache.Remove(key);
    }

    /// <summary>
    /// Whether <paramref name="name"/> is a namespace of a loaded assembly. The assemblies' exported types are read only
    /// as far as needed, each assembly once, the program's own before the framework's: reading them all (the runtime's
    /// thousands of types) before the first script ran was a good part of the start-up.
    /// </summary>
    private bool IsNamespace(string name)
    {
        // Answers from earlier scans, which already cover all the parents of the namespaces they
        // met.
        if (namespaces.Contains(name)) return true;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        // Pass 0 takes the program's assemblies and pass 1 the framework's. A name found in pass 0
        // returns before any framework assembly is opened.
        for (int pass = 0; pass < 2; pass++)
            foreach (var asm in assemblies)
            {
                // The Add must stay last. It marks the assembly as scanned, so it may run only
                // when the assembly's turn has come: placed before the framework test, it would
                // mark System assemblies in pass 0 and pass 1 would then skip them unread.
                if (asm.IsDynamic || IsFramework(asm) != (pass == 1) || !scannedAssemblies.Add(asm)) continue;
                AddNamespaces(asm);
                // Checked after each assembly, so the rest stay unread until a name needs them.
                // The next unknown name goes on from there, since the scanned ones are remembered.
                if (namespaces.Contains(name)) return true;
            }
        // By now each non-dynamic assembly in the list has been scanned. The miss itself is not
        // stored, so a later call with the same name still looks into assemblies loaded in the
        // meantime.
        return false;
    }

    /// <summary>
    /// Decides only which pass reads an assembly. A program assembly whose name happens to start
    /// with System is read later than the others, but the answer of IsNamespace stays the same. An
    /// assembly without a name counts as the program's.
    /// </summary>
    private static bool IsFramework(Assembly asm) =>
        asm.GetName().Name is { } n && (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
            || n is "mscorlib" or "netstandard");

    /// <summary>
    /// Adds the namespaces of the public types and their parents. It adds nothing when the types
    /// cannot be read.
    /// </summary>
    private void AddNamespaces(Assembly asm)
    {
        Type[] types;
        try
        {
            // Throws when a type depends on an assembly that cannot be loaded, among other
            // reasons. A script's lookup is waiting on this call, so one unreadable assembly must
            // not end the scan of the others.
            types = asm.GetExportedTypes();
        }
        catch (Exception)
        {
            // The caller has already marked the assembly as scanned, so it is not tried again and
            // adds no namespaces.
            return;
        }
        foreach (var t in types)
        {
            // Null for a type in the global namespace, which skips the loop. Such a type needs no
            // namespace entry, because Resolve finds it by its bare name directly under CS.
            var ns = t.Namespace;
            while (!string.IsNullOrEmpty(ns))
            {
                // A namespace already present came in with its parents, so there is nothing left
                // to add above it. This keeps the work small for the many types that share one
                // namespace.
                if (!namespaces.Add(ns)) break;
                int dot = ns.LastIndexOf('.');
                // Cuts the last part off: Engine.Scenes becomes Engine, which has no dot, so the
                // next step gives null and the loop ends. The parents are needed because a script
                // walks the path one name at a time and asks about Engine first, even if no type
                // lives there.
                ns = dot < 0 ? null : ns[..dot];
            }
        }
    }

    /// <summary>
    /// Lua: resolve(path) gives "type" and an assembly name or nil, or "namespace", or nil. A CS
    /// node calls it for a key it does not hold yet. A type is tried before a namespace, so it wins
    /// when both have the same full name.
    /// </summary>
    private int Resolve(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        var name = L.ToString(1, false) ?? string.Empty;
        // A skipped name is treated as if no type had it and goes on to the namespace test, so it
        // can still lead to a namespace of that name.
        var type = skipped.Contains(name) ? null : FindType(name);
        if (type is not null)
        {
            L.PushString("type");
            // NLua finds types only in the assemblies it was told of, and extension methods there too.
            var asm = type.Assembly.GetName().Name;
            // Add is true only the first time an assembly is met. The node then passes the name to
            // NLua's load_assembly and forgets the methods it had cached, which would be wasted
            // work for each further type of the same assembly.
            if (asm is not null && loadedAssemblies.Add(asm))
            {
                // Done before returning, because the node clears its caches right after this call
                // and the lookups that follow must already find the new extension methods.
                extensions.Add(type.Assembly);
                L.PushString(asm);
            }
            else L.PushNil();
            // The number of results on the stack. Both branches above push exactly one value after
            // "type", so two is right for either.
            return 2;
        }
        if (IsNamespace(name))
        {
            L.PushString("namespace");
            return 1;
        }
        // The node stores nothing for nil, so the same path is asked again on the next access and
        // can succeed once its assembly is loaded.
        L.PushNil();
        return 1;
    }

    /// <summary>Makes the extension methods of <paramref name="assembly"/> reachable before any of its types was reached.</summary>
    public void LoadAssembly(Assembly assembly)
    {
        // The name goes into the same set that Resolve uses. A repeated call, or one for an
        // assembly a script has already reached, does nothing; after this call Resolve no longer
        // reports the assembly as new.
        var name = assembly.GetName().Name;
        if (name is null || !loadedAssemblies.Add(name)) return;
        extensions.Add(assembly);
        var L = env.State;
        // NLua's load_assembly, which Setup saved here when it took luanet away from scripts.
        // RawGet reads the entry without going through the metatable that Setup puts on the
        // registry.
        L.PushString("__cs_load");
        L.RawGet(LuaRegistry.Index);
        L.PushString(name);
        // One argument and no results, so the function and the name leave the stack as it was.
        L.Call(1, 0);
        // Setup also remembers that a name is no extension method of a type. Those answers may be
        // wrong now that more extension methods are known, so they are dropped after
        // extensions.Add, not before it.
        L.PushString("__cs_forget_extensions");
        L.RawGet(LuaRegistry.Index);
        L.Call(0, 0);
    }

    /// <summary>Lua: <c>closure(kind, upvalues...)</c> → the native trampoline of that kind with those upvalues.</summary>
    private unsafe int Closure(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        // The first argument names the trampoline. An unknown kind, or a bridge without the
        // library, ends as a zero address, which must not reach lua_pushcclosure.
        var entry = native is null ? IntPtr.Zero : L.ToString(1, false) switch
        {
            "call" => native.Call,
            "objectIndex" => native.ObjectIndex,
            "classIndex" => native.ClassIndex,
            "set" => native.Set,
            _ => IntPtr.Zero,
        };
        // No results, which Lua reads as nil in an assignment.
        if (entry == IntPtr.Zero) return 0;
        // With the kind gone, what is left on the stack is just the upvalues in the order they
        // were given, and GetTop is their count: closure("call", id, slow, relocate) leaves three,
        // closure("objectIndex", names, slowIndex) leaves two.
        L.Remove(1);
        // Pops the upvalues and pushes the closure that holds them, so one value remains to
        // return. The trampoline finds them by position, which makes the argument order in Setup
        // part of the contract.
        Modules.LuaNative.lua_pushcclosure(state, (delegate* unmanaged[Cdecl]<IntPtr, int>)entry, L.GetTop());
        return 1;
    }

    /// <summary>The length of the array at stack slot 1, or nil when it holds no array.</summary>
    private int ArrayLength(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        // Works on a copy, since Pop below takes the value off the stack.
        L.PushCopy(1);
        // Interpreter.Pop reads the main state. When a coroutine makes the call its value lies on
        // another stack and has to be moved over first; called from the main state, it is already
        // in place.
        if (L.Handle != env.State.Handle) L.XMove(env.State, 1);
        // The answer goes on the caller's stack, not the main one. With a length of 3 the index
        // handler gives nil for 3, -1 and 1.5 without asking NLua; a nil length tells it that the
        // object is no array and no such check applies.
        if (env.Interpreter.Pop() is Array array) L.PushInteger(array.Length);
        else L.PushNil();
        return 1;
    }

    /// <summary>
    /// Lua: hidden(target, name), for an object or a class table. The index handlers call it only
    /// for names marked in hiddenNames, so ordinary lookups do not pay for the step into C#.
    /// </summary>
    private int IsHidden(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        var member = L.ToString(2, false) ?? string.Empty;
        // The value is read on the main state, whichever coroutine asked.
        L.PushCopy(1);
        if (L.Handle != env.State.Handle) L.XMove(env.State, 1);
        var target = env.Interpreter.Pop();
        // A class table arrives as a ProxyType and has to be unwrapped, or the test would run on
        // ProxyType itself instead of the class it stands for. An object counts by its run-time
        // type, and null is hidden from nothing.
        var type = target switch
        {
            ProxyType proxy => proxy.UnderlyingSystemType,
            null => null,
            _ => target.GetType(),
        };
        bool result = false;
        // Walks from the type up through its base classes. If X is hidden on A and B derives from
        // A, asking about B fails on B, matches on A and gives true; hiding X on B leaves it
        // visible on A. Interfaces are not on this path, so an interface's name in the list
        // matches no class that implements it.
        if (type is not null && hidden.TryGetValue(member, out var owners))
            for (var t = type; t is not null && !result; t = t.BaseType)
                result = t.FullName is { } n && owners.Contains(n);
        L.PushBoolean(result);
        return 1;
    }
}
