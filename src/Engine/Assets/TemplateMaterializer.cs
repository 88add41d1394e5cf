/*
 * Turns stored object nodes into live objects in two passes joined by a pending list. Create
 * recurses through each tree, building objects and queuing their components; Assign then binds and
 * converts the fields of each queued component. Between the passes a RuntimeContext is built
 * around the finished roots, and ValueConverter calls back into it to look up assets, objects,
 * primitive meshes and atlas sprites.
 */
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Makes scene objects from stored <see cref="ObjectNode"/>s: first every object and component of the
/// tree, then the field values (so references to objects of the same tree find them). The objects
/// belong to no scene. A component or field that does not fit is reported as an error naming the
/// source and skipped; the rest of the tree is still made.
/// </summary>
public static class TemplateMaterializer
{
    /// <summary>Resolves an asset reference (bundle file name, asset name) to the loaded object, or null.</summary>
    public delegate EngineObject? AssetResolver(string bundle, string asset);

    /// <summary>
    /// Taking [0] holds because MaterializeAll returns one object per root, in the same order. With
    /// sceneRoots false, reference paths start below the root and leave out its name.
    /// </summary>
    public static SceneObject Materialize(ObjectNode root, AssetResolver resolveAsset, string source) =>
        MaterializeAll([root], resolveAsset, source, sceneRoots: false)[0];

    /// <summary>Makes several roots that may refer to each other by paths starting with a root's name.</summary>
    public static List<SceneObject> MaterializeAll(IReadOnlyList<ObjectNode> roots, AssetResolver resolveAsset, string source, bool sceneRoots)
    {
        var made = new List<SceneObject>(roots.Count);
        // Filled parent first, then children, so fields are later assigned in that order. The path
        // is kept only for error messages.
        var pending = new List<(Component Component, ComponentNode Node, string Path)>();
        foreach (var r in roots) made.Add(Create(r, resolveAsset, source, pending, r.Name));
        var context = new RuntimeContext(made, resolveAsset, source, sceneRoots);
        foreach (var (component, node, path) in pending) Assign(component, node, path, context);
        return made;
    }

    /// <summary>
    /// Builds one object with its subtree and leaves all field values to Assign. A path such as
    /// "Base/Arm" grows by one name per level.
    /// </summary>
    private static SceneObject Create(ObjectNode node, AssetResolver resolveAsset, string source,
        List<(Component, ComponentNode, string)> pending, string path)
    {
        SceneObject obj;
        if (node.Prefab is { } prefabRef)
        {
            var template = resolveAsset(prefabRef.Bundle, prefabRef.Asset) as SceneObject;
            if (template == null)
            {
                Debug.LogError($"{source}: {path}: the template {prefabRef.Bundle}/{prefabRef.Asset} is missing; an empty object stands in.");
                obj = SceneObject.CreateDetached(node.Name);
            }
            else
            {
                // Each instance is a copy with its own CloneMap, so the settings and parts added
                // below go onto the copy and not onto the loaded template.
                obj = ObjectCloner.CopyDetached(template!, new CloneMap());
                obj.Name = node.Name;
            }
        }
        else
        {
            obj = SceneObject.CreateDetached(node.Name);
        }
        obj.Tag = node.Tag;
        // A layer outside 0 to 31 is ignored without an error, and the object keeps the layer it
        // was created or copied with.
        if (node.Layer is >= 0 and <= 31) obj.SetLayerSilently(node.Layer);
        var t = obj.Transform;
        t.LocalPosition = node.Position;
        t.LocalEulerAngles = node.Rotation;
        t.LocalScale = node.Scale;

        foreach (var cn in node.Components)
        {
            if (!ComponentTypes.TryResolve(cn.TypeName, out var type, out var error))
            {
                // Nothing is queued for this component, so its fields are not looked at and raise
                // no further errors.
                Debug.LogError($"{source}: {path}: {error}; the component is left out.");
                continue;
            }
            Component component;
            try
            {
                component = obj.AddComponentUnawakened(type);
            }
            catch (Exception e)
            {
                Debug.LogError($"{source}: {path}: cannot add {type.Name}: {e.Message}");
                continue;
            }
            // Only a Behaviour can be switched off; for another kind of component the stored flag
            // has no effect.
            if (!cn.Enabled && component is Behaviour b) b.SetEnabledSilently(false);
            pending.Add((component, cn, path));
        }
        foreach (var child in node.Children)
        {
            var c = Create(child, resolveAsset, source, pending, path + "/" + child.Name);
            c.Transform.SetParent(obj.Transform, false);
        }
        // Only switching off is applied: an active node leaves the state from creation or copying
        // as it is. It comes last, when the components and children are already attached.
        if (!node.Active) obj.SetActive(false);
        return obj;
    }

    private static void Assign(Component component, ComponentNode node, string path, RuntimeContext context)
    {
        var type = component.GetType();
        foreach (var (name, value) in node.Fields)
        {
            // The try sits inside the loop so that one bad field is reported and the remaining
            // fields are still set.
            try
            {
                var binding = MemberBinder.Bind(type, name);
                // The last argument lets a value that is not ready yet be set later; by then the
                // component may have been destroyed, hence the check.
                var converted = ValueConverter.Convert(value, binding.Type, context,
                    late => { if (!component.IsDestroyed) binding.Set(component, late); });
                // Null is written only to members of a reference type; a value-type member keeps
                // the value it had.
                if (converted is not null || !binding.Type.IsValueType) binding.Set(component, converted);
            }
            catch (ContentException e)
            {
                Debug.LogError($"{context.Source}: {path}: {type.Name}.{name}: {e.Message}");
            }
            catch (Exception e)
            {
                // A property setter that throws through reflection arrives wrapped in another
                // exception; the base exception gives the setter's own message.
                Debug.LogError($"{context.Source}: {path}: {type.Name}.{name}: {e.GetBaseException().Message}");
            }
        }
    }

    private sealed class RuntimeContext(List<SceneObject> roots, AssetResolver resolveAsset, string source, bool sceneRoots) : IContentContext
    {
        public string Source => source;

        public object? ResolveAsset(AssetRefValue reference, Type type)
        {
            // An asset that is not found gives null rather than a fault, while one of the wrong
            // type throws and is reported by Assign.
            var found = resolveAsset(reference.Bundle, reference.Asset);
            if (found == null) return null;
            if (!type.IsInstanceOfType(found))
                throw new ContentException($"{reference.Bundle}/{reference.Asset} is a {found!.GetType().Name}, not a {type.Name}");
            return found;
        }

        public object? ResolveObject(ObjectRefValue reference, Type type)
        {
            var obj = Find(reference.Path);
            if (obj is null) throw new ContentException($"no object at '{reference.Path}'");
            // This also covers fields of a base type of SceneObject, which receive the object
            // itself. A component type instead gets the component found on that object, and its
            // absence is a fault.
            if (type.IsAssignableFrom(typeof(SceneObject))) return obj;
            if (typeof(Component).IsAssignableFrom(type))
                return obj.GetComponent(type) ?? throw new ContentException($"'{reference.Path}' has no {type.Name}");
            throw new ContentException($"an object reference cannot go into a {type.Name}");
        }

        /// <summary>
        /// For a template, "" and "." mean the root and "Arm/Hand" is searched below it. For a
        /// scene the first segment picks the root: "Base/Arm" looks for "Arm" under a root named
        /// "Base", comparing the root's name with case.
        /// </summary>
        private SceneObject? Find(string path)
        {
            path = path.Trim('/');
            if (!sceneRoots)
                return path.Length == 0 || path == "." ? roots[0] : roots[0].Transform.Find(path)?.SceneObject;
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var r in roots)
            {
                if (r.Name != rootName) continue;
                if (slash < 0) return r;
                var t = r.Transform.Find(path[(slash + 1)..]);
                // Roots may share a name, so a failed search goes on to the next root of that name
                // instead of ending here.
                if (t is not null) return t.SceneObject;
            }
            return null;
        }

        public object? ResolvePrimitive(PrimitiveValue primitive) =>
            MeshPrimitives.Get(primitive.Name) ?? throw new ContentException($"no primitive mesh '{primitive.Name}' is registered");

        public Sprite? ResolveAtlasSprite(AtlasSpriteValue reference, Action<Sprite>? late) =>
            SpriteAtlasManager.RequestSprite(reference.Atlas, reference.Sprite, late);
    }
}
