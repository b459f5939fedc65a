namespace Orbitrek.Engine;

/// <summary>
/// Walks the UI in draw order: canvases by sorting order (hierarchy order for ties), then each canvas depth-first,
/// parents before children and earlier siblings before later ones. Later means on top.
/// </summary>
internal sealed class UiTraversal
{
    private readonly List<Canvas> _canvases = new();

    public void Collect(GameHost host, List<UiNode> into)
    {
        into.Clear();
        _canvases.Clear();
        for (var i = 0; i < host.RootCount; i++)
        {
            FindCanvases(host.GetRoot(i));
        }
        // Insertion sort keeps equal orders in hierarchy order and allocates nothing.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        for (var i = 0; i < _canvases.Count; i++)
        {
            Walk(_canvases[i].SceneObject, 1f, true, into);
        }

        _canvases.Clear();
    }

    private void FindCanvases(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            _canvases.Add(canvas);
            return;
        }
        for (var i = 0; i < obj.ChildCount; i++)
        {
            FindCanvases(obj.GetChild(i));
        }
    }

    private static void Walk(SceneObject obj, float alpha, bool blocks, List<UiNode> into)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return;
        }

        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        if (obj.RectTransform is not null)
        {
            into.Add(new UiNode(obj, obj.RectTransform.GetCanvasRect(), alpha, blocks));
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            Walk(obj.GetChild(i), alpha, blocks, into);
        }
    }
}
