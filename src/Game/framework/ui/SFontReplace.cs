using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace VarekEngine;

/// <summary>Gives every text label below its object (not its own) the font <see cref="TmpFont"/>, deepest first, when <see cref="Replace"/> runs.</summary>
public class SFontReplace : Behaviour
{
    public Font? TmpFont;

    public void Replace()
    {
        ForEach(Transform);
        Debug.Log("Replace Font Finish!");
    }

    public void ForEach(Transform tr)
    {
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i);
            ForEach(child);
            var label = child.SceneObject.GetComponent<Text>();
            if (label != null) label.Font = TmpFont;
        }
    }
}
