using System.Text;
using Scripting.Modules;

namespace Scripting.Tests.Modules;

/// <summary>A plain Lua state with both native modules registered, as the environment will have them.</summary>
public sealed class ModuleLua : IDisposable
{
    public NLua.Lua Lua { get; } = new();

    public ModuleLua()
    {
        Lua.State.Encoding = Encoding.UTF8;
        RapidJsonModule.Register(Lua.State);
        PbModule.Register(Lua.State);
        Lua.DoString("json = require 'rapidjson'; pb = require 'pb'");
    }

    public object[] Run(string code) => Lua.DoString(code);

    /// <summary>Sets a global to a Lua string holding exactly these bytes.</summary>
    public void SetBytes(string name, byte[] bytes)
    {
        Lua.State.PushBuffer(bytes);
        Lua.State.SetGlobal(name);
    }

    public byte[] GetBytes(string name)
    {
        Lua.State.GetGlobal(name);
        var bytes = Lua.State.ToBuffer(-1, false) ?? [];
        Lua.State.Pop(1);
        return bytes;
    }

    public void Dispose() => Lua.Dispose();
}
