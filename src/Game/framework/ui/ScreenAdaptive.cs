using Engine.UI;

namespace VarekEngine.UI;

/// <summary>Gives its rectangle the panel size (<see cref="UiManager.FixedSize"/>) when the engine starts it.</summary>
public class ScreenAdaptive : BaseBehaviour
{
    protected override void OnFirstTick()
    {
        if (Transform is RectTransform rect) rect.SizeDelta = UiManager.FixedSize;
    }
}
