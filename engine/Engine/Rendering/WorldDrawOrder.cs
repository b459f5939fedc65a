namespace Orbitrek.Engine;

/// <summary>Sorting layer, then sorting order, then hierarchy order, so equal keys never swap between frames.</summary>
internal sealed class WorldDrawOrder : IComparer<WorldDrawItem>
{
    public int Compare(WorldDrawItem a, WorldDrawItem b)
    {
        var c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.HierarchyOrder.CompareTo(b.HierarchyOrder);
    }
}
