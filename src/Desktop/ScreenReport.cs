using System.Globalization;
using System.Numerics;
using System.Text;
using Com.VarekGame.Hole;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using VarekEngine.UI;

namespace Desktop;

/// <summary>
/// Writes where things are on the screen at a frame, for checks that probe a screenshot's pixels: the screen's
/// size, the rectangles of the shown named elements (Btn_, Lab_, Img_, Input_, Slider_) of the open panels of the UI root's layers, as
/// "Panel/Name",
/// and each live hole's centre and opening radius, all in screen pixels from the lower left.
/// </summary>
public static class ScreenReport
{
    public static void Write(string path)
    {
        var json = new StringBuilder();
        json.Append("{\"screen\":[").Append(Screen.Width).Append(',').Append(Screen.Height).Append("],\"widgets\":{");
        bool first = true;
        foreach (var layer in new[] { PanelRoot.WinPanel, PanelRoot.PopPanel, PanelRoot.TipsPanel })
        {
            if (layer == null) continue;
            foreach (var (name, panel) in layer.GetAllPanels())
                if (panel != null && panel.SceneObject.ActiveInHierarchy) AddWidgets(panel, name + "/", json, ref first);
        }
        json.Append("},\"holes\":[");
        var camera = SceneMgr.Instance.FollowCamera?.SceneCamera;
        first = true;
        foreach (var hole in PlayerPool.PlayerBuffer)
        {
            if (hole == null || hole.IsDead || camera == null) continue;
            var centre = camera.WorldToScreenPoint(hole.Transform.Position);
            var rim = camera.WorldToScreenPoint(hole.Transform.Position + new System.Numerics.Vector3(hole.OpeningRadius, 0f, 0f));
            float radius = MathF.Abs(rim.X - centre.X);
            if (!first) json.Append(',');
            first = false;
            json.Append("{\"name\":\"").Append(Escape(hole.SceneObject.Name)).Append("\",\"x\":").Append(F(centre.X))
                .Append(",\"y\":").Append(F(centre.Y)).Append(",\"radius\":").Append(F(radius)).Append('}');
        }
        json.Append("]}");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, json.ToString());
        File.Move(temp, path, overwrite: true);
    }

    private static void AddWidgets(UiPanel panel, string prefix, StringBuilder json, ref bool first)
    {
        foreach (var (name, element) in panel.UIComponents)
        {
            if (!IsReported(name) || element is not Component c || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            var r = ScreenRect(c.SceneObject);
            if (!first) json.Append(',');
            first = false;
            json.Append('"').Append(Escape(prefix)).Append(Escape(name)).Append("\":[").Append(F(r.X)).Append(',').Append(F(r.Y)).Append(',')
                .Append(F(r.Width)).Append(',').Append(F(r.Height)).Append(']');
        }
    }

    private static bool IsReported(string name) =>
        name.StartsWith("Btn_", StringComparison.Ordinal) || name.StartsWith("Lab_", StringComparison.Ordinal) ||
        name.StartsWith("Img_", StringComparison.Ordinal) || name.StartsWith("Input_", StringComparison.Ordinal) ||
        name.StartsWith("Slider_", StringComparison.Ordinal);

    /// <summary>The screen rectangle of a UI element (x, y from the lower left, width, height).</summary>
    public static Rect ScreenRect(SceneObject obj)
    {
        if (obj.Transform is not RectTransform rt) return default;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    /// <summary>
    /// JSON needs a point as the decimal sign whatever the system's culture. At most one decimal is
    /// kept: 12.34 gives 12.3 and 5 gives 5.
    /// </summary>
    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Backslashes go first; in the other order, the ones added before quotes would be doubled
    /// themselves.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
