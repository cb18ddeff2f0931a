using System.Numerics;

namespace Chainfall.Engine;

/// <summary>
/// A named object of a scene: active flag, parent and children, components, and a rect transform
/// laid out in canvas units with y pointing up. Positions follow the usual anchor rules: the pivot
/// sits at the anchor reference point plus <see cref="anchoredPosition"/>.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private bool _activeSelf = true;

    public string name;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 localScale = Vector2.One;

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise.</summary>
    public float localRotation;

    internal Node(GameEngine engine, string name, Node? parent, bool asset)
    {
        this.engine = engine;
        this.name = name;
        isAsset = asset;
        if (parent != null)
            SetParentInternal(parent);
        else if (!asset)
            engine.AddRoot(this);
    }

    public GameEngine engine { get; }

    /// <summary>True for templates loaded as resources: they live outside every scene and never run.</summary>
    public bool isAsset { get; private set; }

    public bool isDestroyed { get; internal set; }

    internal bool destroyQueued;

    /// <summary>Survives scene loads (only meaningful on a root node).</summary>
    public bool dontDestroyOnLoad { get; private set; }

    public Node? parent => _parent;

    public IReadOnlyList<Node> children => _children;

    public int childCount => _children.Count;

    public IReadOnlyList<Component> components => _components;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (isAsset || isDestroyed)
                return false;
            for (var n = this; n != null; n = n._parent)
            {
                if (!n._activeSelf)
                    return false;
                if (n.isAsset)
                    return false;
            }
            return true;
        }
    }

    public Node root
    {
        get
        {
            var n = this;
            while (n._parent != null)
                n = n._parent;
            return n;
        }
    }

    public Node GetChild(int index) => _children[index];

    // ---- activation -------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var isActive = activeInHierarchy;
        if (wasActive != isActive)
            engine.OnActiveChanged(this, isActive);
    }

    public void DontDestroyOnLoad()
    {
        var r = root;
        r.dontDestroyOnLoad = true;
    }

    // ---- hierarchy --------------------------------------------------------------------------

    /// <summary>Moves this node under <paramref name="newParent"/> (null: a scene root). Local layout values are kept.</summary>
    public void SetParent(Node? newParent)
    {
        if (newParent == _parent)
            return;
        for (var n = newParent; n != null; n = n._parent)
        {
            if (n == this)
                throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");
        }
        var wasActive = activeInHierarchy;
        if (_parent != null)
            _parent._children.Remove(this);
        else if (!isAsset)
            engine.RemoveRoot(this);
        _parent = null;
        if (newParent != null)
        {
            SetParentInternal(newParent);
        }
        else
        {
            isAsset = false;
            engine.AddRoot(this);
        }
        var isActive = activeInHierarchy;
        if (wasActive != isActive)
            engine.OnActiveChanged(this, isActive);
    }

    private void SetParentInternal(Node newParent)
    {
        _parent = newParent;
        newParent._children.Add(this);
        isAsset = newParent.isAsset;
    }

    internal void DetachForDestroy()
    {
        if (_parent != null)
            _parent._children.Remove(this);
        else if (!isAsset)
            engine.RemoveRoot(this);
        _parent = null;
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : engine.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            engine.SetRootIndex(this, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in node._children)
            {
                if (c.name == part && !c.isDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds a descendant (or this node) of the given name at any depth, depth first.</summary>
    public Node? FindDeep(string nodeName)
    {
        if (name == nodeName && !isDestroyed)
            return this;
        foreach (var c in _children)
        {
            var hit = c.FindDeep(nodeName);
            if (hit != null)
                return hit;
        }
        return null;
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.node = this;
        _components.Add(c);
        engine.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.isDestroyed)
                return t;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in _children)
        {
            var hit = child.GetComponentInChildren<T>(includeInactive);
            if (hit != null)
                return hit;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
            return;
        foreach (var c in _components)
        {
            if (c is T t && !c.isDestroyed)
                into.Add(t);
        }
        foreach (var child in _children)
            child.GetComponentsInChildren(into, includeInactive);
    }

    // ---- rect transform ---------------------------------------------------------------------

    /// <summary>The rectangle of the parent in the parent's local space; a root's parent is the canvas.</summary>
    public Rect parentRect => _parent?.rect ?? new Rect(0f, 0f, engine.canvasSize.X, engine.canvasSize.Y);

    /// <summary>Width and height of this rectangle: the anchors' span of the parent plus <see cref="sizeDelta"/>.</summary>
    public Vector2 size
    {
        get
        {
            var pr = parentRect;
            return sizeDelta + (anchorMax - anchorMin) * pr.size;
        }
        set
        {
            var pr = parentRect;
            sizeDelta = value - (anchorMax - anchorMin) * pr.size;
        }
    }

    /// <summary>This rectangle in its own local space, placed around the pivot.</summary>
    public Rect rect => RectIn(parentRect);

    private Vector2 anchorReference => AnchorReferenceIn(parentRect);

    private Rect RectIn(Rect pr)
    {
        var s = sizeDelta + (anchorMax - anchorMin) * pr.size;
        return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
    }

    private Vector2 AnchorReferenceIn(Rect pr)
    {
        var min = new Vector2(pr.x, pr.y) + anchorMin * pr.size;
        var max = new Vector2(pr.x, pr.y) + anchorMax * pr.size;
        return min + (max - min) * pivot;
    }

    /// <summary>This node's <see cref="rect"/> and <see cref="localMatrix"/> inside a parent rectangle the caller
    /// already has, so a walk down the tree (drawing, hit tests) need not climb back up for every node.</summary>
    public void GetLocalLayout(Rect parentRectangle, out Rect localRect, out Matrix3x2 matrix)
    {
        localRect = RectIn(parentRectangle);
        matrix = MatrixAt(AnchorReferenceIn(parentRectangle) + anchoredPosition);
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    public Vector2 localPosition
    {
        get => anchorReference + anchoredPosition;
        set => anchoredPosition = value - anchorReference;
    }

    /// <summary>Scale, rotation, then translation to the parent's space (row vectors).</summary>
    public Matrix3x2 localMatrix => MatrixAt(localPosition);

    private Matrix3x2 MatrixAt(Vector2 position)
    {
        var m = Matrix3x2.CreateScale(localScale);
        if (localRotation != 0f)
            m *= Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f));
        m.Translation += position;
        return m;
    }

    public Matrix3x2 localToWorld
    {
        get
        {
            var m = localMatrix;
            for (var p = _parent; p != null; p = p._parent)
                m *= p.localMatrix;
            return m;
        }
    }

    /// <summary>The pivot's position in canvas units (origin at the bottom left of the canvas).</summary>
    public Vector2 position
    {
        get => localToWorld.Translation;
        set
        {
            if (_parent == null)
            {
                localPosition = value;
                return;
            }
            Matrix3x2.Invert(_parent.localToWorld, out var inv);
            localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The axis-aligned bounds of this rectangle in canvas units.</summary>
    public Rect worldRect => TransformRect(rect, localToWorld);

    public static Rect TransformRect(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>Sets anchors to stretch over the whole parent with no margin.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    internal void CopyLayoutFrom(Node other)
    {
        anchorMin = other.anchorMin;
        anchorMax = other.anchorMax;
        pivot = other.pivot;
        anchoredPosition = other.anchoredPosition;
        sizeDelta = other.sizeDelta;
        localScale = other.localScale;
        localRotation = other.localRotation;
        _activeSelf = other._activeSelf;
    }

    public override string ToString() => name;
}
