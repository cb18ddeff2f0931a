using System.Numerics;

namespace Chainfall.Engine;

/// <summary>
/// A named object of a scene: active flag, parent and children, components, and a rect transform
/// laid out in canvas units with y pointing up. Positions follow the usual anchor rules: the pivot
/// sits at the anchor reference point plus <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private bool _activeSelf = true;

    public string Name;
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector2 LocalScale = Vector2.One;

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise.</summary>
    public float LocalRotation;

    internal Node(GameEngine engine, string name, Node? parent, bool asset)
    {
        this.Engine = engine;
        this.Name = name;
        IsAsset = asset;
        if (parent != null)
            SetParentInternal(parent);
        else if (!asset)
            engine.AddRoot(this);
    }

    public GameEngine Engine { get; }

    /// <summary>True for templates loaded as resources: they live outside every scene and never run.</summary>
    public bool IsAsset { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued;

    /// <summary>Survives scene loads (only meaningful on a root node).</summary>
    public bool KeptAcrossScenes { get; private set; }

    public Node? Parent => _parent;

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsAsset || IsDestroyed)
                return false;
            for (var n = this; n != null; n = n._parent)
            {
                if (!n._activeSelf)
                    return false;
                if (n.IsAsset)
                    return false;
            }
            return true;
        }
    }

    public Node Root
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
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
            Engine.OnActiveChanged(this, isActive);
    }

    public void DontDestroyOnLoad()
    {
        var r = Root;
        r.KeptAcrossScenes = true;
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
                throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");
        }
        var wasActive = ActiveInHierarchy;
        if (_parent != null)
            _parent._children.Remove(this);
        else if (!IsAsset)
            Engine.RemoveRoot(this);
        _parent = null;
        if (newParent != null)
        {
            SetParentInternal(newParent);
        }
        else
        {
            IsAsset = false;
            Engine.AddRoot(this);
        }
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
            Engine.OnActiveChanged(this, isActive);
    }

    private void SetParentInternal(Node newParent)
    {
        _parent = newParent;
        newParent._children.Add(this);
        IsAsset = newParent.IsAsset;
    }

    internal void DetachForDestroy()
    {
        if (_parent != null)
            _parent._children.Remove(this);
        else if (!IsAsset)
            Engine.RemoveRoot(this);
        _parent = null;
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : Engine.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            Engine.SetRootIndex(this, index);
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
                if (c.Name == part && !c.IsDestroyed)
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
        if (Name == nodeName && !IsDestroyed)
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
        c.Node = this;
        _components.Add(c);
        Engine.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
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
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        }
        foreach (var child in _children)
            child.GetComponentsInChildren(into, includeInactive);
    }

    // ---- rect transform ---------------------------------------------------------------------

    /// <summary>The rectangle of the parent in the parent's local space; a root's parent is the canvas.</summary>
    public Rect ParentRect => _parent?.Rect ?? new Rect(0f, 0f, Engine.CanvasSize.X, Engine.CanvasSize.Y);

    /// <summary>Width and height of this rectangle: the anchors' span of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            return SizeDelta + (AnchorMax - AnchorMin) * pr.Size;
        }
        set
        {
            var pr = ParentRect;
            SizeDelta = value - (AnchorMax - AnchorMin) * pr.Size;
        }
    }

    /// <summary>This rectangle in its own local space, placed around the pivot.</summary>
    public Rect Rect => RectIn(ParentRect);

    private Vector2 AnchorReference => AnchorReferenceIn(ParentRect);

    private Rect RectIn(Rect pr)
    {
        var s = SizeDelta + (AnchorMax - AnchorMin) * pr.Size;
        return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
    }

    private Vector2 AnchorReferenceIn(Rect pr)
    {
        var min = new Vector2(pr.X, pr.Y) + AnchorMin * pr.Size;
        var max = new Vector2(pr.X, pr.Y) + AnchorMax * pr.Size;
        return min + (max - min) * Pivot;
    }

    /// <summary>This node's <see cref="Rect"/> and <see cref="LocalMatrix"/> inside a parent rectangle the caller
    /// already has, so a walk down the tree (drawing, hit tests) need not climb back up for every node.</summary>
    public void GetLocalLayout(Rect parentRectangle, out Rect localRect, out Matrix3x2 matrix)
    {
        localRect = RectIn(parentRectangle);
        matrix = MatrixAt(AnchorReferenceIn(parentRectangle) + AnchoredPosition);
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference;
    }

    /// <summary>Scale, rotation, then translation to the parent's space (row vectors).</summary>
    public Matrix3x2 LocalMatrix => MatrixAt(LocalPosition);

    private Matrix3x2 MatrixAt(Vector2 position)
    {
        var m = Matrix3x2.CreateScale(LocalScale);
        if (LocalRotation != 0f)
            m *= Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f));
        m.Translation += position;
        return m;
    }

    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p != null; p = p._parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot's position in canvas units (origin at the bottom left of the canvas).</summary>
    public Vector2 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The axis-aligned bounds of this rectangle in canvas units.</summary>
    public Rect WorldRect => TransformRect(Rect, LocalToWorld);

    public static Rect TransformRect(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>Sets anchors to stretch over the whole parent with no margin.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    internal void CopyLayoutFrom(Node other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        Pivot = other.Pivot;
        AnchoredPosition = other.AnchoredPosition;
        SizeDelta = other.SizeDelta;
        LocalScale = other.LocalScale;
        LocalRotation = other.LocalRotation;
        _activeSelf = other._activeSelf;
    }

    public override string ToString() => Name;
}
