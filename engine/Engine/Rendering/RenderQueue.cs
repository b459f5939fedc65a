/*
 * Flattens the scene into two draw lists once per frame. Build empties both, walks each root depth
 * first through CollectWorld to gather world renderers, sorts those, then turns the nodes from the
 * UI traversal into UI items. World and Ui expose the same lists that Build refills, so their
 * contents hold only until the next call.
 */
namespace Orbitrek.Engine;

/// <summary>
/// What a renderer draws for one frame: the camera, world renderers sorted by layer, order and hierarchy,
/// then UI graphics in canvas order. Reused every frame, so building it allocates nothing once warm.
/// </summary>
public sealed class RenderQueue
{
    private readonly List<WorldDrawItem> _world = new();
    private readonly List<UiDrawItem> _ui = new();
    private readonly List<UiNode> _nodes = new();
    private readonly UiTraversal _traversal = new();
    // Sorting through an IComparer makes a delegate of its Compare on every sort; this one is made once.
    private readonly Comparison<WorldDrawItem> _order = new WorldDrawOrder().Compare;
    private int _hierarchy;

    public Camera? Camera { get; private set; }
    public IReadOnlyList<WorldDrawItem> World => _world;
    public IReadOnlyList<UiDrawItem> Ui => _ui;

    public void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _world.Clear();
        _ui.Clear();
        _hierarchy = 0;
        Camera = host.MainCamera;
        for (var i = 0; i < host.RootCount; i++)
        {
            CollectWorld(host.GetRoot(i));
        }

        // List.Sort is not stable, so ties rest on the hierarchy number: two sprites at layer 0,
        // order 0, numbered 3 and 4, stay in that order.
        _world.Sort(_order);

        _traversal.Collect(host, _nodes);
        for (var i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            var obj = node.Object;
            for (var c = 0; c < obj.ComponentCount; c++)
            {
                if (obj.GetComponentAt(c) is not Graphic g || !g.IsActiveAndEnabled)
                {
                    continue;
                }

                var tint = Color.White;
                var sel = obj.GetComponent<Selectable>();
                // Only the graphic the control names as its target takes the state tint; others on
                // the object stay white, which leaves their colour unchanged.
                if (sel is not null && ReferenceEquals(sel.TargetGraphic, g))
                {
                    tint = sel.CurrentTint;
                }

                _ui.Add(new UiDrawItem(g, node.Rect, node.Alpha, tint));
            }
        }
        _nodes.Clear();
    }

    private void CollectWorld(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return;
        }

        // A RectTransform ends the walk for the whole subtree, so world renderers below it are not
        // collected.
        if (obj.RectTransform is not null)
        {
            return;
        }

        for (var c = 0; c < obj.ComponentCount; c++)
        {
            var comp = obj.GetComponentAt(c);
            // Tested before the enabled check, so even a disabled Canvas keeps its children out of
            // the world list.
            if (comp is Canvas)
            {
                return;
            }

            if (!comp.IsActiveAndEnabled)
            {
                continue;
            }

            switch (comp)
            {
                // Numbers are given before the children are visited, so at equal keys a parent
                // draws beneath its children.
                case SpriteRenderer s: _world.Add(new WorldDrawItem(s, s.SortingLayer, s.SortingOrder, _hierarchy++)); break;
                case TrailRenderer t: _world.Add(new WorldDrawItem(t, t.SortingLayer, t.SortingOrder, _hierarchy++)); break;
                case ParticleBurst p: _world.Add(new WorldDrawItem(p, p.SortingLayer, p.SortingOrder, _hierarchy++)); break;
            }
        }
        for (var i = 0; i < obj.ChildCount; i++)
        {
            CollectWorld(obj.GetChild(i));
        }
    }
}
