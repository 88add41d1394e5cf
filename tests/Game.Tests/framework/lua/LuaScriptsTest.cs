using Scripting;
using VarekEngine;
using VarekEngine.Lua;

namespace Game.Tests.Framework.Lua;

/// <summary>
/// A headless host with a folder of plain Lua game scripts (editor mode) and the script manager that reads
/// them. Scripts record what happened with <c>note(text)</c>; <see cref="Notes"/> reads it back.
/// </summary>
public abstract class LuaScriptsTest : GameHostTest
{
    protected readonly string Folder = Directory.CreateTempSubdirectory("hole-lua").FullName;

    protected LuaScriptsTest()
    {
        SAssetBundleManager.SetAssetBundlePath(Folder);
        LuaManager.EditorScriptsFolder = Path.Combine(Folder, "scripts");
        Directory.CreateDirectory(LuaManager.EditorScriptsFolder);
    }

    protected void Script(string name, string source) => File.WriteAllText(Path.Combine(LuaManager.EditorScriptsFolder!, name + ".lua"), source);

    /// <summary>Makes the manager, reads the scripts and defines <c>note</c>.</summary>
    protected LuaManager Load()
    {
        var manager = LuaManager.Instance;
        manager.LoadLocalLuaFile();
        Env.DoString("notes = {} function note(s) notes[#notes + 1] = tostring(s) end");
        return manager;
    }

    protected LuaEnv Env => LuaManager.Instance.GetLuaEnv();

    protected string Notes => (string)Env.DoString("return table.concat(notes, ',')")[0]!;

    protected void ClearNotes() => Env.DoString("notes = {}");

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
