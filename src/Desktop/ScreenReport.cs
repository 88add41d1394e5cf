/*
 * Writes a snapshot of the visible screen elements and live holes as one JSON object. Write builds
 * the text in a single StringBuilder: first the screen size, then the widgets, which AddWidgets
 * gathers by walking down from each active child of /GameScreens, then the holes projected through
 * the follow camera. A flag named first, passed by reference through the walk, decides where
 * commas go. The text reaches the disk only once it is complete.
 */
using System.Globalization;
using System.Text;
using Com.VarekGame.Hole;
using Engine.Runtime;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// Writes where things are on the screen at a frame, for checks that probe a screenshot's pixels: the screen's
/// size, the rectangles of the active named screen elements (Btn_, Lab_, Img_, Input_ under the scripts' screens, as "Panel/Name")
/// and each live hole's centre and opening radius, all in screen pixels from the lower left.
/// </summary>
public static class ScreenReport
{
    public static void Write(string path)
    {
        var json = new StringBuilder();
        json.Append("{\"screen\":[").Append(Screen.Width).Append(',').Append(Screen.Height).Append("],\"widgets\":{");
        bool first = true;
        var root = SceneObject.Find("/GameScreens");
        if (root is not null)
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                var panel = root.Transform.GetChild(i);
                if (panel.SceneObject.ActiveInHierarchy) AddWidgets(panel, panel.SceneObject.Name + "/", json, ref first);
            }
        json.Append("},\"holes\":[");
        var camera = SceneMgr.Instance.FollowCamera?.SceneCamera;
        // The holes form a new JSON list, so the comma flag starts over.
        first = true;
        foreach (var hole in PlayerPool.PlayerBuffer)
        {
            // Without a camera no hole can be projected, and the list stays empty.
            if (hole == null || hole.IsDead || camera == null) continue;
            var centre = camera.WorldToScreenPoint(hole.Transform.Position);
            // Projects a second point, one opening radius along world X from the centre, and takes
            // the horizontal distance on the screen: a centre at 270 and a rim at 310.5 give a
            // radius of 40.5.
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
        // Writing beside the target and then renaming means that a program waiting for the file
        // does not find it half written.
        var temp = path + ".tmp";
        File.WriteAllText(temp, json.ToString());
        File.Move(temp, path, overwrite: true);
    }

    private static void AddWidgets(Transform t, string panel, StringBuilder json, ref bool first)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var obj = child.SceneObject;
            // Skips everything below an inactive object as well.
            if (!obj.ActiveInHierarchy) continue;
            var name = obj.Name;
            if (name.StartsWith("Btn_", StringComparison.Ordinal) || name.StartsWith("Lab_", StringComparison.Ordinal) ||
                name.StartsWith("Img_", StringComparison.Ordinal) || name.StartsWith("Input_", StringComparison.Ordinal))
            {
                var r = ScreenKit.ScreenRect(obj);
                if (!first) json.Append(',');
                first = false;
                json.Append('"').Append(Escape(panel)).Append(Escape(name)).Append("\":[").Append(F(r.X)).Append(',').Append(F(r.Y)).Append(',')
                    .Append(F(r.Width)).Append(',').Append(F(r.Height)).Append(']');
            }
            // Goes below matching elements too, so a label inside a button is listed. The panel
            // prefix is passed on unchanged: objects in between do not show in the key, which
            // stays "Panel/Name" at any depth.
            AddWidgets(child, panel, json, ref first);
        }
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
