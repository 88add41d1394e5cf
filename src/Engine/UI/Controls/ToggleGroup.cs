using Engine.Scenes;

namespace Engine.UI;

/// <summary>Makes its toggles exclusive: at most one is on; with <see cref="AllowSwitchOff"/> false one always stays on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (!ReferenceEquals(toggles[i], except) && toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, on)) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on, into <paramref name="into"/>.</summary>
    public void ActiveToggles(List<Toggle> into)
    {
        into.Clear();
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) into.Add(toggles[i]);
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (sendCallback) toggles[i].IsOn = false;
            else toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
