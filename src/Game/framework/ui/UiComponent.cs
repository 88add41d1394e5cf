using Engine.Scenes;
using Engine.UI;

namespace VarekEngine.UI;

/// <summary>
/// Base of panels: on creation it routes the click of every button below its object to <see cref="BtnClick"/>
/// and binds the named elements below it by their name's first piece ("Btn_OK" binds the button of the
/// element Btn_OK) into <see cref="UIComponents"/>.
/// </summary>
public class UiComponent : BaseBehaviour
{
    /// <summary>The bound elements by their full name.</summary>
    public Dictionary<string, EngineObject> UIComponents = new();

    /// <summary>Called with the button's object whenever a button inside the panel is clicked.</summary>
    public virtual void BtnClick(SceneObject btn) { }

    protected override void OnCreated()
    {
        SceneObject.SetBtnOnClickListener(BtnClick);
        AssignObject(SceneObject, UIComponents);
    }

    /// <summary>Binds the named elements below <paramref name="o"/>, depth first, parents before their children.</summary>
    internal static void AssignObject(SceneObject o, Dictionary<string, EngineObject> dict)
    {
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            var name = child.Name;
            int underscore = name.IndexOf('_');
            if (underscore >= 0) AddUiComponent(Bound(name[..underscore], child), dict);
            AssignObject(child, dict);
        }
    }

    private static EngineObject? Bound(string prefix, SceneObject child) => prefix switch
    {
        "Tr" => child.Transform,
        "RectTr" => child.Transform as RectTransform,
        "Obj" => child,
        "Btn" => child.GetComponent<Button>(),
        "Lab" => child.GetComponent<Text>(),
        "Img" => child.GetComponent<Image>(),
        "RawImg" => child.GetComponent<RawImage>(),
        "Input" => child.GetComponent<InputField>(),
        "Slider" => child.GetComponent<Slider>(),
        "ScrlRect" => child.GetComponent<ScrollRect>(),
        "Scrlbar" => child.GetComponent<Scrollbar>(),
        "Tgl" => child.GetComponent<Toggle>(),
        _ => null,
    };

    /// <summary>Adds the element under its object's name; a name already bound keeps its first element, with a warning.</summary>
    internal static void AddUiComponent(EngineObject? component, Dictionary<string, EngineObject> dict)
    {
        if (component == null) return;
        var name = component.Name;
        if (dict.ContainsKey(name))
        {
            Log.Warning("UiComponent name is repeat..." + name);
            return;
        }
        dict.Add(name, component);
    }
}
