using Engine.Scenes;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// A two-state switch: a click flips <see cref="On"/> and shows the child "ON" (or "On", "on") when on, the
/// child "OFF" (or "Off", "off") when off. It starts in the state the template gives <see cref="On"/>.
/// A state without such a child shows nothing of its own.
/// </summary>
public class SButtonOnOrOff : Behaviour
{
    public Button? Btn;
    public SceneObject? OnObj;
    public SceneObject? OffObj;
    public bool On = true;

    protected override void Awake()
    {
        Btn = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        Btn.Transition = Transition.None;
        Btn.OnClick.AddListener(BtnClick);
        OnObj = Child("ON", "On", "on");
        OffObj = Child("OFF", "Off", "off");
        Active(On);
    }

    private SceneObject? Child(string first, string second, string third) =>
        (Transform.Find(first) ?? Transform.Find(second) ?? Transform.Find(third))?.SceneObject;

    /// <summary>Shows the "on" child and hides the "off" child when <paramref name="state"/> is true, the reverse when false.</summary>
    public void Active(bool state)
    {
        if (OnObj != null) OnObj.SetActive(state);
        if (OffObj != null) OffObj.SetActive(!state);
    }

    public void BtnClick()
    {
        On = !On;
        Active(On);
    }
}
