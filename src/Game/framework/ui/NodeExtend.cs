using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scenes;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// The scene-object toolbox of the program and the scripts: children from templates or empty, transform
/// resets, children and their components by name, clearing and hiding children, pointer and click
/// listeners, timers, and small conversions. Operations on an object, a transform, a vector or a label are
/// extension methods, which the script bridge presents as methods of the receiver.
/// </summary>
public static class NodeExtend
{
    // ---- creating and arranging --------------------------------------------------------------

    /// <summary>Loads the template at <paramref name="path"/> and makes a copy of it at the scene root; none when it is missing.</summary>
    public static SceneObject? CreateNodeByPath(string path, LoadType type) => CreateNode(SResources.Load<SceneObject>(path, type));

    /// <summary>A copy of <paramref name="template"/> at the scene root, named as the engine names copies.</summary>
    public static SceneObject? CreateNode(SceneObject? template) => template == null ? null : SceneObject.Instantiate(template);

    /// <summary>A copy of <paramref name="template"/> as a child of <paramref name="o"/>, named exactly like the template, in the default placement.</summary>
    public static SceneObject? CreateLocalChild(this SceneObject o, SceneObject? template)
    {
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template, o.Transform);
        copy.Name = template.Name;
        copy.SetDefaultTransform();
        return copy;
    }

    public static SceneObject CreateLocalEmptyChild(this SceneObject o, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(o.Transform, false);
        child.SetDefaultTransform();
        return child;
    }

    public static SceneObject CreateLocalEmptyRectTransform(this SceneObject o, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(o.Transform, false);
        child.AddComponent<RectTransform>();
        child.SetDefaultTransform();
        return child;
    }

    /// <summary>A child made from the template that the asset bundles hold at <paramref name="path"/>.</summary>
    public static SceneObject CreateLocalChildByLoad(this SceneObject o, string path) => o.CreateLocalChildByLoad(path, LoadType.AssetBundle);

    /// <summary>A child made from the template at <paramref name="path"/>; an empty child named after the path's last piece when it is missing.</summary>
    public static SceneObject CreateLocalChildByLoad(this SceneObject o, string path, LoadType type)
    {
        var template = SResources.Load<SceneObject>(path, type);
        if (template != null) return o.CreateLocalChild(template)!;
        var pieces = path.Split('/');
        return o.CreateLocalEmptyChild(pieces[^1]);
    }

    /// <summary>A new empty child named after <typeparamref name="T"/>, carrying a new <typeparamref name="T"/>.</summary>
    public static T AddChildComponent<T>(this SceneObject o) where T : Component =>
        o.CreateLocalEmptyChild(typeof(T).Name).AddComponent<T>();

    /// <summary>A rectangle goes to its anchors with no size; any other transform to its parent's origin, unturned; both at scale 1.</summary>
    public static void SetDefaultTransform(this SceneObject o)
    {
        if (o.Transform is RectTransform rect)
        {
            rect.AnchoredPosition3D = Vector3.Zero;
            rect.SizeDelta = Vector2.Zero;
        }
        else
        {
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
        }
        o.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Moves the object to the last place among its siblings, so that it draws above them.</summary>
    public static void SetOverIndex(this SceneObject o) => o.Transform.SetAsLastSibling();

    public static void ClearAllChild(this SceneObject o)
    {
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }

    public static void HideAllChild(this SceneObject o) => o.Transform.HideAllChild();

    public static void HideAllChild(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
    }

    // ---- finding -----------------------------------------------------------------------------

    public static RectTransform? GetRectTransform(this SceneObject o) => o.Transform as RectTransform;

    public static RectTransform? GetRectTransform(this Transform t) => t as RectTransform;

    /// <summary>
    /// The element below <paramref name="t"/> that the path lookup finds ("a" a direct child, "a/b" a path);
    /// failing that, the first found by the same search in each child's subtree, in child order. So each level's
    /// direct children come before anything deeper.
    /// </summary>
    public static Transform? GetChildByName(this Transform t, string name)
    {
        var direct = t.Find(name);
        if (direct is not null) return direct;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GetChildByName(name);
            if (found is not null) return found;
        }
        return null;
    }

    public static SceneObject? GetChildByName(this SceneObject o, string name) => o.Transform.GetChildByName(name)?.SceneObject;

    public static Text? GetTextByName(this SceneObject o, string name) => Find<Text>(o.Transform, name);

    public static Text? GetTextByName(this Transform t, string name) => Find<Text>(t, name);

    public static Image? GetImageByName(this SceneObject o, string name) => Find<Image>(o.Transform, name);

    public static Image? GetImageByName(this Transform t, string name) => Find<Image>(t, name);

    public static RawImage? GetRawImageByName(this SceneObject o, string name) => Find<RawImage>(o.Transform, name);

    public static RawImage? GetRawImageByName(this Transform t, string name) => Find<RawImage>(t, name);

    public static Button? GetButtonByName(this SceneObject o, string name) => Find<Button>(o.Transform, name);

    public static Button? GetButtonByName(this Transform t, string name) => Find<Button>(t, name);

    public static Toggle? GetToggleByName(this SceneObject o, string name) => Find<Toggle>(o.Transform, name);

    public static Toggle? GetToggleByName(this Transform t, string name) => Find<Toggle>(t, name);

    public static Slider? GetSliderByName(this SceneObject o, string name) => Find<Slider>(o.Transform, name);

    public static Slider? GetSliderByName(this Transform t, string name) => Find<Slider>(t, name);

    public static Scrollbar? GetScrollbarByName(this SceneObject o, string name) => Find<Scrollbar>(o.Transform, name);

    public static Scrollbar? GetScrollbarByName(this Transform t, string name) => Find<Scrollbar>(t, name);

    public static InputField? GetInputFieldByName(this SceneObject o, string name) => Find<InputField>(o.Transform, name);

    public static InputField? GetInputFieldByName(this Transform t, string name) => Find<InputField>(t, name);

    public static ScrollRect? GetScrollRectByName(this SceneObject o, string name) => Find<ScrollRect>(o.Transform, name);

    public static ScrollRect? GetScrollRectByName(this Transform t, string name) => Find<ScrollRect>(t, name);

    public static BoxCollider? GetBoxColliderByName(this Transform t, string name) => Find<BoxCollider>(t, name);

    public static BoxCollider? GetBoxCollider(this Transform t) => t.SceneObject.GetComponent<BoxCollider>();

    private static T? Find<T>(Transform t, string name) where T : Component
    {
        var found = t.GetChildByName(name);
        return found is null ? null : found.SceneObject.GetComponent<T>();
    }

    /// <summary>Whether the object carries a component whose type has that simple or full name (or derives from one that has).</summary>
    public static bool IsExistComponent(this SceneObject o, string typeName)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].IsDestroyed) continue;
            for (var type = components[i].GetType(); type is not null; type = type.BaseType)
                if (type.Name == typeName || type.FullName == typeName) return true;
        }
        return false;
    }

    public static bool IsExistComponent(this Transform t, string typeName) => t.SceneObject.IsExistComponent(typeName);

    public static bool IsExistComponent(this SceneObject o, Type type) => o.GetComponent(type) != null;

    public static bool IsExistComponent(this Transform t, Type type) => t.SceneObject.IsExistComponent(type);

    // ---- listening and timing ----------------------------------------------------------------

    /// <summary>Every button below <paramref name="o"/> (not on it) calls <paramref name="callback"/> with its own object when clicked.</summary>
    public static void SetBtnOnClickListener(this SceneObject? o, Action<SceneObject>? callback)
    {
        if (o == null || callback is null) return;
        var buttons = o.GetComponentsInChildren<Button>(includeInactive: true);
        foreach (var button in buttons)
        {
            var target = button.SceneObject;
            if (ReferenceEquals(target, o)) continue;
            button.OnClick.AddListener(() => callback(target));
        }
    }

    public static void OnClick(this SceneObject o, Action<SceneObject>? callback)
    {
        if (callback is not null) EventTriggerListener.Get(o).onClick = callback;
    }

    public static void OnDown(this SceneObject o, Action<SceneObject>? callback)
    {
        if (callback is not null) EventTriggerListener.Get(o).onDown = callback;
    }

    public static void OnUp(this SceneObject o, Action<SceneObject>? callback)
    {
        if (callback is not null) EventTriggerListener.Get(o).onUp = callback;
    }

    public static void OnEnter(this SceneObject o, Action<SceneObject>? callback)
    {
        if (callback is not null) EventTriggerListener.Get(o).onEnter = callback;
    }

    public static void OnExit(this SceneObject o, Action<SceneObject>? callback)
    {
        if (callback is not null) EventTriggerListener.Get(o).onExit = callback;
    }

    /// <summary>The callback receives the pointer's movement of each drag step, in screen pixels.</summary>
    public static void OnDrag(this SceneObject o, Action<Vector2>? callback)
    {
        if (callback is not null) EventTriggerListener.Get(o).onDrag = (_, delta) => callback(delta);
    }

    public static STimer StartTimer(this SceneObject o, float endTime, Action<float>? callback) => o.StartTimer(endTime, 1f, callback);

    public static STimer StartTimer(this SceneObject o, float endTime, float jiangeTime, Action<float>? callback)
    {
        var timer = o.AddComponent<STimer>();
        timer.StartTimer(endTime, jiangeTime, callback);
        return timer;
    }

    public static STimer InvokeRepeating(this SceneObject o, float delayTime, float jiangeTime, Action? callBack)
    {
        var timer = o.AddComponent<STimer>();
        timer.InvokeRepeating(delayTime, jiangeTime, callBack);
        return timer;
    }

    public static STimer Invoke(this SceneObject o, float delayTime, Action? callBack)
    {
        var timer = o.AddComponent<STimer>();
        timer.Invoke(delayTime, callBack);
        return timer;
    }

    // ---- conversions -------------------------------------------------------------------------

    /// <summary>
    /// The colour of a hexadecimal RRGGBB text (white space around it allowed, no "#"), opaque; digits above
    /// the last six are ignored. A text that is not hexadecimal throws the parse error.
    /// </summary>
    public static Color ConvertToColor(string text)
    {
        int value = int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f, 1f);
    }

    /// <summary>The heading of <paramref name="v"/> in degrees, from +z towards +x, in [0, 360); y plays no part.</summary>
    public static float Angle360(this Vector3 v)
    {
        float angle = MathF.Atan2(v.X, v.Z) * 57.29578f;
        if (angle < 0f) angle += 360f;
        return angle;
    }

    /// <summary>The width the label's current text needs on one line with the label's own font and size.</summary>
    public static float GetPreferredWidth(this Text label) => label.PreferredWidth;

    /// <summary>Kept for the scripts that call it; fonts are set by <see cref="SFontReplace"/>.</summary>
    public static void ResetFont(this SceneObject o) { }
}
