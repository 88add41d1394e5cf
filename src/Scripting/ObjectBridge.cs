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
/// Members on the hidden list read as nil. <c>typeof(CS.Some.Type)</c> gives the <see cref="Type"/> object
/// for operations that take one.
/// </summary>
public sealed class ObjectBridge
{
    private readonly LuaEnv env;
    private readonly KeraLua.LuaFunction resolve, isHidden, extensionFor, chooseOverload, arrayLength;
    private readonly ExtensionMethods extensions;
    private readonly HashSet<string> loadedAssemblies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> hidden = new(StringComparer.Ordinal);
    private readonly HashSet<string> skipped = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type?> typeCache = new(StringComparer.Ordinal);
    private HashSet<string> namespaces = new(StringComparer.Ordinal);
    private int knownAssemblyCount = -1;

    internal ObjectBridge(LuaEnv env)
    {
        this.env = env;
        resolve = Resolve;
        isHidden = IsHidden;
        extensions = new ExtensionMethods(env);
        extensionFor = extensions.ExtensionFor;
        chooseOverload = extensions.Choose;
        arrayLength = ArrayLength;
        var L = env.State;
        L.PushCFunction(resolve);
        L.SetGlobal("__cs_resolve");
        L.PushCFunction(isHidden);
        L.SetGlobal("__cs_hidden");
        L.PushCFunction(extensionFor);
        L.SetGlobal("__cs_extension_for");
        L.PushCFunction(chooseOverload);
        L.SetGlobal("__cs_choose");
        L.PushCFunction(arrayLength);
        L.SetGlobal("__cs_arraylen");
        env.DoString(Setup, "bridge");
        // The engine's extension methods (tween shortcuts on transforms, …) are found before a script names an engine type.
        LoadAssembly(typeof(Engine.Scenes.SceneObject).Assembly);
    }

    // The bridge keeps NLua's own type access (import_type, load_assembly, luanet) in upvalues and takes it out
    // of the globals, so scripts reach types through CS alone.
    private const string Setup = """
        local resolve, hiddenCheck, extensionFor, choose, arrayLength = __cs_resolve, __cs_hidden, __cs_extension_for, __cs_choose, __cs_arraylen
        __cs_resolve, __cs_hidden, __cs_extension_for, __cs_choose, __cs_arraylen = nil, nil, nil, nil, nil
        local net = luanet
        local import_type, load_assembly, ctype = net.import_type, net.load_assembly, net.ctype
        luanet = nil
        local rawset, setmetatable, getmetatable, type, error, pairs = rawset, setmetatable, getmetatable, type, error, pairs
        local reg = debug.getregistry()
        reg.__cs_load = load_assembly
        local hiddenNames = {}
        reg.__cs_hiddenNames = hiddenNames

        -- Extension methods: NLua takes the first of a name; the bridge looks a name up once per type (in the type's
        -- metatable, beside NLua's own cache) and finds every overload, a dispatcher choosing among several per call.
        local function overloads(id, functions)
          return function(...)
            local k, message = choose(id, ...)
            if k == nil then error(message, 2) end
            return functions[k](...)
          end
        end
        local decided = setmetatable({}, { __mode = "k" }) -- metatable → { name → true when an extension }
        reg.__cs_forget_extensions = function()
          for meta, names in pairs(decided) do
            for name, isExtension in pairs(names) do
              if isExtension then meta.cache[name] = nil end
            end
          end
          decided = setmetatable({}, { __mode = "k" })
        end

        local objectIndex = reg.luaNet_indexfunction
        reg.luaNet_indexfunction = function(obj, name)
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
            if type(v) ~= "table" then return v end
          elseif type(name) == "string" then
            local names = decided[meta]
            if names == nil then
              names = {}
              decided[meta] = names
            end
            if names[name] == nil then
              local f, functions = extensionFor(obj, name)
              if functions ~= nil then f = overloads(f, functions) end
              names[name] = f ~= nil
              if f ~= nil then
                cache[name] = f
                return f
              end
            end
          end
          return objectIndex(obj, name)
        end
        local classMeta = reg.luaNet_class
        local classIndex = classMeta.__index
        classMeta.__index = function(cls, name)
          if hiddenNames[name] and hiddenCheck(cls, name) then return nil end
          return classIndex(cls, name)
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
        if (!hidden.TryGetValue(member, out var types)) hidden[member] = types = new HashSet<string>(StringComparer.Ordinal);
        types.Add(typeFullName);
        var L = env.State;
        L.PushString("__cs_hiddenNames");
        L.RawGet(LuaRegistry.Index);
        L.PushBoolean(true);
        L.SetField(-2, member);
        L.Pop(1);
    }

    /// <summary>Leaves a type out of <c>CS</c>: scripts see nil there.</summary>
    public void SkipType(string typeFullName) => skipped.Add(typeFullName);

    /// <summary>The type <c>CS</c> shows under <paramref name="fullName"/> (dots between namespaces, '+' before nested types), or null.</summary>
    public Type? FindType(string fullName)
    {
        RefreshAssemblies();
        if (typeCache.TryGetValue(fullName, out var known)) return known;
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(fullName, throwOnError: false);
            if (t is not null && (t.IsPublic || t.IsNestedPublic))
            {
                found = t;
                break;
            }
        }
        typeCache[fullName] = found;
        return found;
    }

    private void RefreshAssemblies()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == knownAssemblyCount) return;
        knownAssemblyCount = assemblies.Length;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try
            {
                types = asm.GetExportedTypes();
            }
            catch (Exception)
            {
                continue;
            }
            foreach (var t in types)
            {
                var ns = t.Namespace;
                while (!string.IsNullOrEmpty(ns))
                {
                    if (!names.Add(ns)) break;
                    int dot = ns.LastIndexOf('.');
                    ns = dot < 0 ? null : ns[..dot];
                }
            }
        }
        namespaces = names;
        // A name missed before may be found in an assembly loaded since.
        foreach (var key in typeCache.Where(p => p.Value is null).Select(p => p.Key).ToList()) typeCache.Remove(key);
    }

    private int Resolve(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        var name = L.ToString(1, false) ?? string.Empty;
        var type = skipped.Contains(name) ? null : FindType(name);
        if (type is not null)
        {
            L.PushString("type");
            // NLua finds types only in the assemblies it was told of, and extension methods there too.
            var asm = type.Assembly.GetName().Name;
            if (asm is not null && loadedAssemblies.Add(asm))
            {
                extensions.Add(type.Assembly);
                L.PushString(asm);
            }
            else L.PushNil();
            return 2;
        }
        if (namespaces.Contains(name))
        {
            L.PushString("namespace");
            return 1;
        }
        L.PushNil();
        return 1;
    }

    /// <summary>Makes the extension methods of <paramref name="assembly"/> reachable before any of its types was reached.</summary>
    public void LoadAssembly(Assembly assembly)
    {
        var name = assembly.GetName().Name;
        if (name is null || !loadedAssemblies.Add(name)) return;
        extensions.Add(assembly);
        var L = env.State;
        L.PushString("__cs_load");
        L.RawGet(LuaRegistry.Index);
        L.PushString(name);
        L.Call(1, 0);
        L.PushString("__cs_forget_extensions");
        L.RawGet(LuaRegistry.Index);
        L.Call(0, 0);
    }

    /// <summary>The length of the array at stack slot 1, or nil when it holds no array.</summary>
    private int ArrayLength(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        L.PushCopy(1);
        if (L.Handle != env.State.Handle) L.XMove(env.State, 1);
        if (env.Interpreter.Pop() is Array array) L.PushInteger(array.Length);
        else L.PushNil();
        return 1;
    }

    private int IsHidden(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        var member = L.ToString(2, false) ?? string.Empty;
        // The value is read on the main state, whichever coroutine asked.
        L.PushCopy(1);
        if (L.Handle != env.State.Handle) L.XMove(env.State, 1);
        var target = env.Interpreter.Pop();
        var type = target switch
        {
            ProxyType proxy => proxy.UnderlyingSystemType,
            null => null,
            _ => target.GetType(),
        };
        bool result = false;
        if (type is not null && hidden.TryGetValue(member, out var owners))
            for (var t = type; t is not null && !result; t = t.BaseType)
                result = t.FullName is { } n && owners.Contains(n);
        L.PushBoolean(result);
        return 1;
    }
}
