using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole.PathTools;

/// <summary>
/// A closed loop for cars or pedestrians: the direct children of this object, in order, are its nodes,
/// and after the last comes the first. The nodes are read when the component is created.
/// </summary>
public class PathNodes : BaseBehaviour
{
    public List<Transform> Nodes = new();

    /// <summary>The first node of the loop.</summary>
    public Transform? TrStartNode;

    protected override void OnCreated() => Refresh();

    /// <summary>Reads the nodes again from the children (for loops built in code after creation).</summary>
    public void Refresh()
    {
        Nodes.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) Nodes.Add(Transform.GetChild(i));
        TrStartNode = Nodes.Count > 0 ? Nodes[0] : null;
    }

    /// <summary>The node after <paramref name="trCurNode"/>; the first node for the last one, or for one not on the loop.</summary>
    public Transform? GetNextNode(Transform? trCurNode)
    {
        if (Nodes.Count == 0) return null;
        int i = trCurNode is null ? -1 : Nodes.IndexOf(trCurNode);
        return i + 1 < Nodes.Count ? Nodes[i + 1] : Nodes[0];
    }
}
