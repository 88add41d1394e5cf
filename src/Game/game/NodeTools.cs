using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The few scene-tree operations the match needs: instances of templates as local children, and
/// children found by name anywhere below a root.
/// </summary>
internal static class NodeTools
{
    /// <summary>Loads the template at <paramref name="resPath"/> from the asset bundles; logs and gives null when it is missing.</summary>
    public static SceneObject? LoadTemplate(string resPath)
    {
        var template = SResources.Load<SceneObject>(resPath, LoadType.AssetBundle);
        if (template == null) Log.Error("template is missing: " + resPath);
        return template;
    }

    /// <summary>An instance of <paramref name="template"/> under <paramref name="parent"/> with the template's local placement and name.</summary>
    public static SceneObject CreateLocalChild(Transform parent, SceneObject template)
    {
        var made = SceneObject.Instantiate(template, parent, worldPositionStays: false);
        made.Name = template.Name;
        made.Transform.LocalPosition = template.Transform.LocalPosition;
        made.Transform.LocalRotation = template.Transform.LocalRotation;
        made.Transform.LocalScale = template.Transform.LocalScale;
        return made;
    }

    /// <summary>The first descendant of <paramref name="root"/> named <paramref name="name"/>, depth first, active or not.</summary>
    public static Transform? GetChildByName(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            var below = GetChildByName(child, name);
            if (below is not null) return below;
        }
        return null;
    }

    /// <summary>Puts <paramref name="root"/> and every object below it on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursively(Transform root, int layer)
    {
        root.SceneObject.Layer = layer;
        for (int i = 0; i < root.ChildCount; i++) SetLayerRecursively(root.GetChild(i), layer);
    }
}
