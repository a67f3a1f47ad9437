using System.Numerics;

namespace Meldhall.Engine;

/// <summary>
/// A scene element: a node of the tree with a UI rectangle and components. An element is "live"
/// once its tree hangs under one of a host's roots; only live, active elements get life-cycle calls.
/// </summary>
public sealed class Element
{
    private readonly List<Element> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public Element(string name = "Element")
    {
        Name = name;
    }

    /// <summary>Creates an element under <paramref name="parent"/> (placed last among its children).</summary>
    public Element(string name, Element? parent) : this(name)
    {
        if (parent is not null) SetParent(parent);
    }

    public string Name { get; set; }
    public Element? Parent { get; private set; }
    public IReadOnlyList<Element> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>The host whose tree this element is part of; null for a detached tree (a template).</summary>
    public Host? Host { get; private set; }
    internal Scene? Scene { get; set; }

    // ---- rectangle (UI-rectangle rules, +y up) ----
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Stretches the element over its whole parent.</summary>
    public Element Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The parent's rectangle in the parent's own coordinates; the canvas for a root.</summary>
    private RectF ParentRect => Parent?.LocalRect ?? new RectF(0, 0, Canvas.Width, Canvas.Height);

    /// <summary>The resolved width and height: the size, plus the anchor span for stretched axes.</summary>
    public Vector2 RectSize
    {
        get
        {
            var p = ParentRect;
            return new Vector2(
                Size.X + (AnchorMax.X - AnchorMin.X) * p.Width,
                Size.Y + (AnchorMax.Y - AnchorMin.Y) * p.Height);
        }
    }

    /// <summary>This element's rectangle in its own coordinates, whose origin is the pivot.</summary>
    public RectF LocalRect
    {
        get
        {
            var size = RectSize;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's coordinates.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var p = ParentRect;
            var anchorMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
            var anchorMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
            return anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        }
    }

    /// <summary>Maps this element's coordinates to its parent's.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale) *
        Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(LocalPivotPosition);

    /// <summary>Maps this element's coordinates to canvas coordinates (origin lower left, +y up).</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>The pivot in canvas coordinates. Setting it keeps the anchors and moves the element.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            var toParent = Matrix3x2.Identity;
            if (Parent is not null && Matrix3x2.Invert(Parent.WorldMatrix, out var inverse)) toParent = inverse;
            var target = Vector2.Transform(value, toParent);
            AnchoredPosition += target - LocalPivotPosition;
        }
    }

    /// <summary>The product of the scales of this element and its parents.</summary>
    public Vector2 WorldScale => Parent is null ? Scale : Scale * Parent.WorldScale;

    /// <summary>The corners of the rectangle in canvas coordinates' bounding box.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = LocalRect;
            var m = WorldMatrix;
            Span<Vector2> corners = stackalloc Vector2[]
            {
                Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
                Vector2.Transform(new Vector2(r.X, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            };
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in corners)
            {
                minX = MathF.Min(minX, c.X); minY = MathF.Min(minY, c.Y);
                maxX = MathF.Max(maxX, c.X); maxY = MathF.Max(maxY, c.Y);
            }
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether a canvas point falls inside this element's (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse)) return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inverse));
    }

    // ---- active state ----
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this element and all its parents are active and the tree is live.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.activeSelf) return false;
            return Host is not null && !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive && !isActive) Lifecycle.Deactivate(this);
        else if (!wasActive && isActive) Lifecycle.Activate(this);
    }

    // ---- tree ----
    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? Scene?.IndexOfRoot(this) ?? 0;
        set
        {
            if (Parent is null) { Scene?.MoveRoot(this, value); return; }
            var list = Parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this element under <paramref name="parent"/> (null detaches it), keeping its local rectangle.</summary>
    public void SetParent(Element? parent, int index = -1)
    {
        if (IsDestroyed) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An element cannot become its own descendant.");
        var wasActive = ActiveInHierarchy;
        if (Parent is not null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Scene = null;
        Parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent.children.Count) parent.children.Add(this);
            else parent.children.Insert(index, this);
        }
        AttachTo(parent?.Host, parent?.Scene);
        var isActive = ActiveInHierarchy;
        if (wasActive && !isActive) Lifecycle.Deactivate(this);
        else if (!wasActive && isActive) Lifecycle.Activate(this);
    }

    internal void AttachTo(Host? host, Scene? scene)
    {
        Host = host;
        if (Parent is null) Scene = scene;
        foreach (var child in children) child.AttachTo(host, scene);
    }

    internal void SetSceneRoot(Scene scene, Host host)
    {
        Parent = null;
        Scene = scene;
        AttachTo(host, scene);
    }

    internal void DetachFromParentList()
    {
        if (Parent is not null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
    }

    public Element? FindChild(string name)
    {
        // A loop, not a query with a closure: animation curves look children up every frame.
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public Element? Find(string path)
    {
        // Walks the path's parts in place (as Split('/') would cut them, empty parts too) without allocating them.
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            current = current.FindChild(part);
            if (current is null) return null;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    private Element? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in children)
            if (name.SequenceEqual(c.Name)) return c;
        return null;
    }

    public IEnumerable<Element> Descendants(bool includeSelf = false)
    {
        if (includeSelf) yield return this;
        foreach (var child in children.ToArray())
            foreach (var d in child.Descendants(true))
                yield return d;
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Element is not null) throw new InvalidOperationException("The component already belongs to an element.");
        component.Element = this;
        components.Add(component);
        if (ActiveInHierarchy) Lifecycle.Awaken(component, true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy || Host is null)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var e in Descendants(true))
        {
            if (!includeInactive && Host is not null && !e.ActiveInHierarchy) continue;
            foreach (var c in e.components.ToArray())
                if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e is not null; e = e.Parent)
        {
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    // ---- destruction and cloning ----
    /// <summary>Destroys the element and its subtree at the end of the current frame (at once when detached).</summary>
    public static void Destroy(Element? element)
    {
        if (element is null || element.IsDestroyed || element.DestroyPending) return;
        element.DestroyPending = true;
        if (element.Host is null) Lifecycle.DestroyNow(element);
        else element.Host.QueueDestroy(element);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyPending) return;
        component.DestroyPending = true;
        var host = component.Element?.Host;
        if (host is null) Lifecycle.DestroyNow(component);
        else host.QueueDestroy(component);
    }

    /// <summary>Clones <paramref name="template"/> with its components under <paramref name="parent"/>.</summary>
    public static Element Instantiate(Element template, Element? parent = null) => Cloner.Clone(template, parent, true);

    public override string ToString() => Name;
}
