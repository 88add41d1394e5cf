namespace VarekEngine.UI;

/// <summary>Screen logic beside a panel, on the panel's object.</summary>
public class UiMediator : BaseBehaviour
{
    /// <summary>The panel on the same object, taken on creation.</summary>
    public UiPanel? Panel { get; private set; }

    protected override void OnCreated() => Panel = GetComponent<UiPanel>();
}
