/*
 * Holds one node of a host's scene tree: its place among parent and children, its components and
 * its activation state. Moving a node keeps its parent link, the child or root list, the scene of
 * its subtree and the cached ActiveInHierarchy in step. Root lists belong to GameHost, so code
 * here picks the host's list or the parent's by testing for a null parent. SetActive and SetParent
 * change local state first and then call Host.RefreshActive, while UpdateActiveInHierarchy
 * computes the cached flag for a single node.
 */
namespace Orbitrek.Engine;

/// <summary>A node of the scene: name, tag, activation, an ordered list of children, a transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// List order is sibling order: it sets SiblingIndex, the order of depth-first searches and
    /// which of two same-named children Find picks.
    /// </summary>
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private string _name;
    private string _tag = Untagged;

    internal SceneObject(GameHost host, string name, Scene? scene)
    {
        Host = host;
        _name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public GameHost Host { get; }
    public Transform Transform { get; }

    /// <summary>Set when a <see cref="RectTransform"/> is added: the object then lives on the UI canvas.</summary>
    public RectTransform? RectTransform { get; internal set; }

    /// <summary>The scene that owns the object; null for objects kept across scene loads.</summary>
    public Scene? Scene { get; internal set; }

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Null or empty is stored as Untagged, so the tag always has text.
    /// </summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Cached rather than computed on read. It starts true, so a node under an inactive parent
    /// reads correctly only after UpdateActiveInHierarchy has run.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True once the object has been torn down at the end of the frame of its destruction.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call of Destroy until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public SceneObject? Parent => _parent;
    public int ChildCount => _children.Count;
    public int ComponentCount => _components.Count;

    public SceneObject GetChild(int index)
    {
        // The unsigned cast folds both bounds into one test: -1 becomes 4294967295, which is above
        // any count.
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Child index is out of range.");
        }

        return _children[index];
    }

    public Component GetComponentAt(int index)
    {
        if ((uint)index >= (uint)_components.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Component index is out of range.");
        }

        return _components[index];
    }

    public int SiblingIndex => _parent is null ? Host.RootIndexOf(this) : _parent._children.IndexOf(this);

    /// <summary>
    /// Compares without the setter's substitution, so null or "" matches nothing, while "Untagged"
    /// matches an object without a tag.
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public SceneObject CreateChild(string name) => Host.CreateObject(name, this);

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        // The component gets its object and its place in the list before the host hears of it, so
        // lookups already find it during OnComponentAdded.
        component.Attach(this);
        _components.Add(component);
        if (component is RectTransform rect)
        {
            // The first RectTransform added stays the object's one; a later one is only listed as
            // a component.
            RectTransform ??= rect;
        }

        Host.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in list order, passing over destroyed components that are still
    /// listed. T may be an interface, since the test is a type check.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null although its type is not nullable, so test the result
        // before using it.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which GetComponentsInChildren relies on to gather a whole subtree
    /// in one list; a caller reusing a list clears it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < _components.Count; i++)
        {
            if (!_components[i].IsDestroyed && _components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node makes its whole branch inactive, so the search can stop here without
        // visiting the children.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts with this object and climbs to the root; activation is not checked on the way.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds a descendant by a child path such as "Panel/Title"; each segment names a direct child.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        // Equality is allowed so that "" or a trailing slash yields an empty segment, which
        // matches only a child with an empty name. For "Panel/Title" the first pass reads 0 to 5
        // and sets start to 6, and the second finds no slash and returns the match.
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            SceneObject? next = null;
            for (var i = 0; i < current._children.Count; i++)
            {
                // Ordinal comparison; the first sibling with the name is taken for good. If it
                // lacks the rest of the path the result is null, even when a later namesake has
                // it.
                if (segment.SequenceEqual(current._children[i]._name)) { next = current._children[i]; break; }
            }
            if (next is null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            start = slash + 1;
        }
        return null;
    }

    /// <summary>Re-parents the object; by default it keeps its local values (and so moves with the new parent).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        // Climbs from the new parent before anything is changed; meeting this object would mean a
        // cycle, on which the recursive walks would never end.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new ArgumentException("An object cannot become its own descendant.", nameof(parent));
            }
        }

        if (parent is not null && !ReferenceEquals(parent.Host, Host))
        {
            throw new ArgumentException("Parent belongs to another host.", nameof(parent));
        }

        // Read before detaching, because world values are computed through the parent chain and
        // would already use the new parent afterwards.
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        if (_parent is null)
        {
            Host.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            // A detached object becomes a root of the scene it was in; under a parent, the whole
            // subtree takes the parent's scene instead.
            Host.AddRoot(this, Scene);
        }
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        // Restores position and rotation only; the world scale follows the new parent.
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        // Comes last so the flag is computed from the new parent; a root counts as having an
        // active one.
        Host.RefreshActive(this, _parent is null || _parent.ActiveInHierarchy);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent is null ? Host.RootListOf(this) : _parent._children;
        list.Remove(this);
        // Clamped after the removal, so Count is the last place: of three siblings two remain, and
        // int.MaxValue becomes 2, an append.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        // Under an inactive parent the new own flag is stored but the object stays inactive in the
        // hierarchy until the parent is active.
        Host.RefreshActive(this, _parent is null || _parent.ActiveInHierarchy);
    }

    /// <summary>Destroys the object with its children at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    public override string ToString() => _name;

    internal List<SceneObject> Children => _children;
    internal List<Component> Components => _components;

    /// <summary>
    /// Sets the back link alone; the caller must keep child and root lists, scene and activation
    /// consistent itself.
    /// </summary>
    internal void SetParentRaw(SceneObject? parent) => _parent = parent;

    /// <summary>Returns true when the hierarchy activation changed.</summary>
    internal bool UpdateActiveInHierarchy(bool parentActive)
    {
        var now = parentActive && _activeSelf && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return false;
        }

        ActiveInHierarchy = now;
        return true;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].SetSceneRecursive(scene);
        }
    }

    /// <summary>
    /// Tests only IsDestroyed, so an object whose destruction is still pending passes.
    /// </summary>
    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Scene object '{_name}' has been destroyed.");
        }
    }
}
