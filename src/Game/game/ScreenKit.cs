using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The few screen operations the game scripts need, in one call each: open a panel template under a parent,
/// find an element by name, set a label's text or colour, listen to a button, place an element, fill a bar.
/// The scripts open their panels through it until they go through the UI manager's panels.
/// </summary>
public static class ScreenKit
{
    /// <summary>An instance of the template at <paramref name="resPath"/> under <paramref name="parent"/> (or at the root), named after it; null when it is missing.</summary>
    public static SceneObject? Open(string resPath, Transform? parent)
    {
        var template = SResources.Load<SceneObject>(resPath, LoadType.AssetBundle);
        if (template == null)
        {
            Log.Error("panel template is missing: " + resPath);
            return null;
        }
        var made = parent is null ? SceneObject.Instantiate(template) : SceneObject.Instantiate(template, parent, worldPositionStays: false);
        made.Name = template.Name;
        return made;
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/>, active or not; null when there is none.</summary>
    public static SceneObject? Find(SceneObject? root, string name)
    {
        if (root == null) return null;
        var found = NodeTools.GetChildByName(root.Transform, name);
        if (found is null) Log.Error("no element " + name + " in " + root.Name);
        return found?.SceneObject;
    }

    public static Text? Label(SceneObject? root, string name) => Find(root, name)?.GetComponent<Text>();

    public static void SetText(SceneObject? root, string name, string text)
    {
        var label = Label(root, name);
        if (label != null && label.Content != text) label.Content = text;
    }

    /// <summary>Sets a graphic's colour from "RRGGBB" or "RRGGBBAA" (with or without "#").</summary>
    public static void SetColor(SceneObject? obj, string hex)
    {
        var graphic = obj?.GetComponent<Graphic>();
        if (graphic != null) graphic.Color = ParseColor(hex);
    }

    public static Color ParseColor(string hex)
    {
        var h = hex.Trim().TrimStart('#');
        if (!uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v) || (h.Length != 6 && h.Length != 8))
        {
            Log.Error("not a colour: " + hex);
            return Color.White;
        }
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>Calls <paramref name="listener"/> on each click of the button named <paramref name="name"/>.</summary>
    public static Button? OnClick(SceneObject? root, string name, Action listener)
    {
        var button = Find(root, name)?.GetComponent<Button>();
        button?.OnClick.AddListener(listener);
        return button;
    }

    /// <summary>Clicks the button named <paramref name="name"/> as a finger would (nothing when it cannot be clicked).</summary>
    public static void Click(SceneObject? root, string name)
    {
        var button = Find(root, name)?.GetComponent<Button>();
        if (button != null && button.IsInteractable()) button.OnClick.Invoke();
    }

    public static void Place(SceneObject? obj, float x, float y)
    {
        if (obj?.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(x, y);
    }

    public static void Fill(SceneObject? obj, float amount)
    {
        var image = obj?.GetComponent<Image>();
        if (image != null) image.FillAmount = Math.Clamp(amount, 0f, 1f);
    }

    /// <summary>
    /// Keeps the whole reference rectangle of <paramref name="root"/>'s scaler on the screen whatever the window's
    /// shape: a screen wider than the reference matches its height, a narrower one its width.
    /// </summary>
    public static void FitScaler(SceneObject? root)
    {
        var scaler = root?.GetComponent<CanvasScaler>();
        if (scaler == null || Engine.Runtime.Screen.Height <= 0 || scaler.ReferenceResolution.Y <= 0f) return;
        float screenAspect = (float)Engine.Runtime.Screen.Width / Engine.Runtime.Screen.Height;
        float match = screenAspect > scaler.ReferenceResolution.X / scaler.ReferenceResolution.Y ? 1f : 0f;
        if (scaler.MatchWidthOrHeight != match) scaler.MatchWidthOrHeight = match;
    }

    /// <summary>The scale from canvas units to screen pixels of the canvas above <paramref name="obj"/>.</summary>
    public static float ScaleOf(SceneObject? obj)
    {
        var canvas = obj?.GetComponentInParent<Canvas>(true);
        return canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
    }

    /// <summary>The screen rectangle of a UI element (x, y from the lower left, width, height), for checks from outside.</summary>
    public static Rect ScreenRect(SceneObject? obj)
    {
        if (obj?.Transform is not RectTransform rt) return default;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }
}
