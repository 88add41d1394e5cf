using Engine.Scenes;

namespace VarekEngine;

/// <summary>The assets already loaded from one bundle, each under its own name; a name keeps the first asset stored.</summary>
public class SAssetBundleObjects
{
    private readonly Dictionary<string, EngineObject> _objHelper = new(StringComparer.Ordinal);

    public bool IsLoadRes(string resName) => _objHelper.ContainsKey(resName);

    public void AddResObj(string resName, EngineObject tmpObj) => _objHelper.TryAdd(resName, tmpObj);

    public EngineObject? GetResObj(string resName) => _objHelper.TryGetValue(resName, out var obj) ? obj : null;

    public EngineObject[] GetAllResObjs() => _objHelper.Values.ToArray();

    public void ReleaseResObj(string resName) => _objHelper.Remove(resName);

    public void ReleaseAllResObj() => _objHelper.Clear();
}
