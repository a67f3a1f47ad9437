using System.Numerics;

namespace Meldhall.Engine.Tests;

/// <summary>A shared, ordered record of what test components saw, as "label:Call" (or "frame:label:Call").</summary>
public sealed class CallLog
{
    private readonly List<string> entries = new();
    public IReadOnlyList<string> Entries => entries;
    public void Add(string entry) => entries.Add(entry);
    public void Clear() => entries.Clear();
    /// <summary>Entries of one label, without the label.</summary>
    public List<string> Of(string label) =>
        entries.Where(e => e.StartsWith(label + ":", StringComparison.Ordinal)).Select(e => e[(label.Length + 1)..]).ToList();
}

/// <summary>Records every life-cycle call it receives.</summary>
public class Probe : Component
{
    public CallLog Calls = new();
    public string Label = "probe";
    /// <summary>Prefix entries with the host's frame number.</summary>
    public bool WithFrame;

    protected void Record(string what) =>
        Calls.Add(WithFrame ? $"{Host?.FrameCount}:{Label}:{what}" : $"{Label}:{what}");

    protected internal override void Awake() => Record("Awake");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");
    protected internal override void Update() => Record("Update");
    protected internal override void LateUpdate() => Record("LateUpdate");
    protected internal override void FixedUpdate() => Record("FixedUpdate");
    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");
}

/// <summary>Makes its element take touches, like an image would.</summary>
public sealed class HitBox : Component, IRaycastTarget
{
    public bool IsRaycastTarget { get; set; } = true;
}

/// <summary>Records the pointer calls it receives, with the label of its element.</summary>
public sealed class PointerProbe : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public CallLog Calls = new();
    public List<Vector2> DragPositions = new();
    public void OnPointerClick(PointerEventData e) => Calls.Add($"{Name}:Click");
    public void OnPointerDown(PointerEventData e) => Calls.Add($"{Name}:Down");
    public void OnPointerUp(PointerEventData e) => Calls.Add($"{Name}:Up");
    public void OnBeginDrag(PointerEventData e) => Calls.Add($"{Name}:BeginDrag");
    public void OnDrag(PointerEventData e) { Calls.Add($"{Name}:Drag"); DragPositions.Add(e.Position); }
    public void OnEndDrag(PointerEventData e) => Calls.Add($"{Name}:EndDrag");
}

internal static class TestScene
{
    /// <summary>A headless host with one root in its active scene.</summary>
    public static (HeadlessHost Host, Element Root) Create(string rootName = "Root")
    {
        var host = new HeadlessHost();
        var root = host.Scenes.Active.CreateRoot(rootName);
        return (host, root);
    }

    public static T Add<T>(this Element e, CallLog calls, string? label = null) where T : Probe, new()
    {
        // Fields are set before the component is attached so its Awake is recorded too.
        var p = new T { Calls = calls, Label = label ?? e.Name };
        e.AddComponent(p);
        return p;
    }

    /// <summary>A child element of the given size and offset from its parent's centre.</summary>
    public static Element Box(this Element parent, string name, float x, float y, float w, float h)
    {
        var e = new Element(name, parent) { AnchoredPosition = new Vector2(x, y), Size = new Vector2(w, h) };
        return e;
    }
}
