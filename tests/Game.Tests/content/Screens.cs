using Engine.Scenes;
using Engine.UI;
using VarekEngine;
using VarekEngine.UI;

namespace Game.Tests.Content;

/// <summary>The game's screens as a test meets them: the open panels of the UI root's layers, their labels and buttons.</summary>
internal static class Screens
{
    private static IEnumerable<UiPanel?> Layers => [PanelRoot.WinPanel, PanelRoot.PopPanel, PanelRoot.TipsPanel];

    /// <summary>The shown panel of that name on any layer, or null.</summary>
    public static UiPanel? Open(string name)
    {
        foreach (var layer in Layers)
        {
            if (layer == null) continue;
            var panel = layer.GetChildPanel(name);
            if (panel != null && panel.SceneObject.ActiveInHierarchy) return panel;
        }
        return null;
    }

    public static UiPanel Get(string name) => Open(name) ?? throw new InvalidOperationException("no open " + name);

    public static string Text(UiPanel panel, string name) => ((Text)panel.UIComponents[name]).Content;

    /// <summary>Clicks the button as a finger would.</summary>
    public static void Click(UiPanel panel, string name)
    {
        var button = (Button)panel.UIComponents[name];
        Assert.True(button.SceneObject.ActiveInHierarchy && button.IsInteractable(), name + " cannot be clicked");
        button.OnClick.Invoke();
    }

    /// <summary>Steps the match under way until its result screen is up, for at most 1200 frames.</summary>
    public static UiPanel PlayToResult(Engine.Runtime.HeadlessHost host)
    {
        Assert.True(host.StepUntil(() => Open("ResultPanel") != null, 60 * 20), "no result screen");
        return Get("ResultPanel");
    }

    public static SceneObject Element(UiPanel panel, string name) => panel.SceneObject.GetChildByName(name) ?? throw new InvalidOperationException("no " + name);
}
