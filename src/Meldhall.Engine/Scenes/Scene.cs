namespace Meldhall.Engine;

/// <summary>A loaded scene: a named list of root elements.</summary>
public sealed class Scene
{
    private readonly List<Element> roots = new();
    private readonly Host host;

    internal Scene(Host host, string name)
    {
        this.host = host;
        Name = name;
    }

    public string Name { get; }
    public Host Host => host;
    public IReadOnlyList<Element> Roots => roots;

    /// <summary>Creates a root element of this scene; it is live (and awoken) at once.</summary>
    public Element CreateRoot(string name)
    {
        var e = new Element(name);
        AddRoot(e);
        return e;
    }

    /// <summary>Makes <paramref name="element"/> a root of this scene, taking it from wherever it was.</summary>
    public void AddRoot(Element element)
    {
        var wasActive = element.ActiveInHierarchy;
        element.DetachFromParentList();
        roots.Add(element);
        element.SetSceneRoot(this, host);
        if (!wasActive && element.ActiveInHierarchy) Lifecycle.Activate(element);
    }

    internal void RemoveRoot(Element element) => roots.Remove(element);
    internal int IndexOfRoot(Element element) => roots.IndexOf(element);

    internal void MoveRoot(Element element, int index)
    {
        if (!roots.Remove(element)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), element);
    }
}
