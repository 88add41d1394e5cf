using System.Collections;
using Engine.Rendering;
using Engine.Scenes;
using NLua;

namespace VarekEngine.Lua;

/// <summary>
/// Operations written for the game scripts: attach the Lua components to scene objects and find them again,
/// turn program collections into Lua tables, test engine objects for destruction, and move registered objects
/// by integer id. The operations whose first parameter is an object are extension methods, which scripts call
/// on the object itself.
/// </summary>
public static class LuaTool
{
    private static readonly List<SceneObject> listObjs = new();

    // ---- the Lua components --------------------------------------------------------------------

    public static LuaTable? AddLuaComponent(this SceneObject obj, string luaName) => Register(obj.AddComponent<LuaBehaviour>(), luaName);

    public static LuaTable? AddLuaComponent(this Transform trans, string luaName) => trans.SceneObject.AddLuaComponent(luaName);

    public static LuaTable? AddLuaScript(this SceneObject obj, string luaName) => Register(obj.AddComponent<LuaComponent>(), luaName);

    public static LuaTable? AddLuaScript(this Transform trans, string luaName) => trans.SceneObject.AddLuaScript(luaName);

    public static LuaTable? AddLuaCollision(this SceneObject obj, string luaName) => Register(obj.AddComponent<LuaCollision>(), luaName);

    public static LuaTable? AddLuaCollision(this Transform trans, string luaName) => trans.SceneObject.AddLuaCollision(luaName);

    public static LuaTable? AddLuaTrigger(this SceneObject obj, string luaName) => Register(obj.AddComponent<LuaTrigger>(), luaName);

    public static LuaTable? AddLuaTrigger(this Transform trans, string luaName) => trans.SceneObject.AddLuaTrigger(luaName);

    public static LuaTable? GetLuaComponent(this SceneObject obj, string luaName) => Find<LuaBehaviour>(obj, luaName);

    public static LuaTable? GetLuaComponent(this Transform trans, string luaName) => Find<LuaBehaviour>(trans.SceneObject, luaName);

    public static LuaTable? GetLuaScript(this SceneObject obj, string luaName) => Find<LuaComponent>(obj, luaName);

    public static LuaTable? GetLuaScript(this Transform trans, string luaName) => Find<LuaComponent>(trans.SceneObject, luaName);

    public static LuaTable? GetLuaCollision(this SceneObject obj, string luaName) => Find<LuaCollision>(obj, luaName);

    public static LuaTable? GetLuaCollision(this Transform trans, string luaName) => Find<LuaCollision>(trans.SceneObject, luaName);

    public static LuaTable? GetLuaTrigger(this SceneObject obj, string luaName) => Find<LuaTrigger>(obj, luaName);

    public static LuaTable? GetLuaTrigger(this Transform trans, string luaName) => Find<LuaTrigger>(trans.SceneObject, luaName);

    private static LuaTable? Register(LuaTableComponent component, string luaName)
    {
        component.RegisterToLuaTable(luaName);
        return component.LuaScript;
    }

    private static LuaTable? Find<T>(SceneObject obj, string luaName) where T : LuaTableComponent
    {
        foreach (var c in obj.GetComponents<T>())
            if (string.Equals(c.LuaScriptName, luaName, StringComparison.Ordinal)) return c.LuaScript;
        return null;
    }

    public static LuaTable? AddLuaComponentEx(this SceneObject obj, string luaName) => obj.AddComponent<LuaScriptBehaviour>().RunLuaScript(luaName);

    public static LuaTable? AddLuaComponentEx(this Transform trans, string luaName) => trans.SceneObject.AddLuaComponentEx(luaName);

    public static LuaTable? AddTableComponentEx(this SceneObject obj, string luaName, LuaTable? luaTable) =>
        obj.AddComponent<LuaScriptBehaviour>().RunLuaTable(luaName, luaTable);

    public static LuaTable? AddTableComponentEx(this Transform trans, string luaName, LuaTable? luaTable) =>
        trans.SceneObject.AddTableComponentEx(luaName, luaTable);

    public static LuaTable? GetLuaComponentEx(this SceneObject obj, string luaName) => FindEx(obj, luaName)?.luaScript;

    public static LuaTable? GetLuaComponentEx(this Transform trans, string luaName) => trans.SceneObject.GetLuaComponentEx(luaName);

    public static void RemoveLuaComponentEx(this SceneObject obj, string luaName)
    {
        var found = FindEx(obj, luaName);
        if (found is not null) EngineObject.Destroy(found);
    }

    public static void RemoveLuaComponentEx(this Transform trans, string luaName) => trans.SceneObject.RemoveLuaComponentEx(luaName);

    private static LuaScriptBehaviour? FindEx(SceneObject obj, string luaName)
    {
        foreach (var c in obj.GetComponents<LuaScriptBehaviour>())
            if (string.Equals(c.luaScriptName, luaName, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Runs an environment script on a fresh table, without a component.</summary>
    public static LuaTable RunLuaScript(string luaName) => LuaManager.Instance.RunLuaScriptOnNewTable(luaName);

    // ---- tables -------------------------------------------------------------------------------------

    public static LuaTable CreateLuaTable() => (LuaTable)LuaManager.Instance.GetLuaEnv().DoString("return {}", "chunk")[0]!;

    /// <summary>A table holding the items under the text keys "0", "1", … in the sequence's order.</summary>
    public static LuaTable CreateLuaTable(IEnumerable sequence)
    {
        var table = CreateLuaTable();
        var walker = sequence.GetEnumerator();
        try
        {
            int i = 0;
            while (walker.MoveNext())
            {
                table[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = walker.Current;
                i++;
            }
        }
        finally
        {
            (walker as IDisposable)?.Dispose();
        }
        return table;
    }

    /// <summary>A table holding the dictionary's entries under their own keys, of their own type.</summary>
    public static LuaTable CreateLuaTable(IDictionary dictionary)
    {
        var table = CreateLuaTable();
        foreach (var key in dictionary.Keys) table[key] = dictionary[key];
        return table;
    }

    // A receiver that fits several of these takes the first, so the most specific comes first.
    public static LuaTable ToLuaTable(this IDictionary dictionary) => CreateLuaTable(dictionary);

    public static LuaTable ToLuaTable(this IList list) => CreateLuaTable((IEnumerable)list);

    public static LuaTable ToLuaTable(this IEnumerable sequence) => CreateLuaTable(sequence);

    // ---- objects --------------------------------------------------------------------------------------

    /// <summary>True when the reference is none or the engine object has been destroyed.</summary>
    public static bool IsNull(this EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Registers the object for <see cref="SetPos"/> and <see cref="SetLocalPos"/> and returns its instance id.</summary>
    public static int Add(SceneObject obj)
    {
        for (int i = listObjs.Count - 1; i >= 0; i--)
            if (listObjs[i] is null || listObjs[i].IsDestroyed) listObjs.RemoveAt(i);
        if (!listObjs.Contains(obj)) listObjs.Add(obj);
        return obj.InstanceId;
    }

    public static void SetPos(int id, float x, float y, float z)
    {
        foreach (var o in listObjs)
            if (!o.IsDestroyed && o.InstanceId == id) o.Transform.Position = new System.Numerics.Vector3(x, y, z);
    }

    public static void SetLocalPos(int id, float x, float y, float z)
    {
        foreach (var o in listObjs)
            if (!o.IsDestroyed && o.InstanceId == id) o.Transform.LocalPosition = new System.Numerics.Vector3(x, y, z);
    }

    internal static int RegisteredCount => listObjs.Count;

    internal static void Reset() => listObjs.Clear();

    // ---- components ------------------------------------------------------------------------------------

    /// <summary>The object's component of that type, or a newly added one.</summary>
    public static Component AddComponentEx(this SceneObject obj, Type type) => obj.GetComponent(type) ?? obj.AddComponent(type);

    /// <summary>Kept for the scripts that call it; it answers none.</summary>
    public static Component? GetComponentEx(this SceneObject obj, Type type) => null;

    /// <summary>Combines child skinned meshes into one skinned mesh with one texture atlas (see <see cref="MeshTool"/>).</summary>
    public static void CombineSkinnedMesh(SkinnedMeshRenderer skinnedMeshRenderer, SkinnedMeshRenderer[] childs, Transform rootBone) =>
        MeshTool.CombineSkinnedMesh(skinnedMeshRenderer, childs, rootBone);
}
