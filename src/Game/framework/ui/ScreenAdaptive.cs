using Engine.UI;

namespace VarekEngine.UI;

/// <summary>Gives its rectangle the panel size (<see cref="UiManager.FixedSize"/>) when the engine starts it, and again when the window is resized.</summary>
public class ScreenAdaptive : BaseBehaviour
{
    protected override void OnFirstTick() => Adapt();

    /// <summary>The rectangle takes the panel size (again, when the window changed shape).</summary>
    internal void Adapt()
    {
        if (Transform is RectTransform rect) rect.SizeDelta = UiManager.FixedSize;
    }
}
