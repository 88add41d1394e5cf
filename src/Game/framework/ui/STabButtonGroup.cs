namespace VarekEngine;

/// <summary>Every tab button made in this process; a group is the set of tabs sharing a group id.</summary>
public static class STabButtonGroup
{
#pragma warning disable IDE1006
    private static readonly List<STabButton> _tabButtonBuffer = new();
#pragma warning restore IDE1006

    internal static IReadOnlyList<STabButton> TabButtons => _tabButtonBuffer;

    public static void AddTabButton(STabButton btn)
    {
        if (btn == null || _tabButtonBuffer.Contains(btn)) return;
        _tabButtonBuffer.Add(btn);
    }

    /// <summary>Every tab of the group shows its normal sprite. Tabs whose object is gone are dropped.</summary>
    public static void SetGroupToNormal(int groupId)
    {
        for (int i = _tabButtonBuffer.Count - 1; i >= 0; i--)
        {
            var tab = _tabButtonBuffer[i];
            if (tab == null)
            {
                _tabButtonBuffer.RemoveAt(i);
                continue;
            }
            if (tab.GroupId == groupId) tab.ShowSprite(tab.NormalSprite);
        }
    }

    internal static void Reset() => _tabButtonBuffer.Clear();
}
