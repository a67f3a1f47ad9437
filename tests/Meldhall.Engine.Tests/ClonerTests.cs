/*
 * Checks what Element.Instantiate makes of a template: a separate tree whose inner references lead
 * to its own parts, whose outer references are kept, and whose components wake by the clone's
 * state and not the template's. BuildTemplate makes a parentless card with a Holder, whose fields
 * cover the shapes a reference can take, and with Probes that write their lifecycle calls to a
 * CallLog. Template and clone share that log, so a single log shows which calls ran on either
 * side. Tests clone under the scene's root and run a frame where Start and Update matter.
 */
using System.Numerics;

namespace Meldhall.Engine.Tests;

public class ClonerTests
{
    /// <summary>Holds every kind of reference a template's components keep.</summary>
    private sealed class Holder : Component
    {
        /// <summary>
        /// Points to a child element inside the template, so the clone's field must lead to the
        /// clone's own child.
        /// </summary>
        public Element? Face;
        public Probe? FaceProbe;
        /// <summary>
        /// Refers to the component itself, the case where the target is the very object being
        /// copied.
        /// </summary>
        public Holder? Self;
        public List<Element> Slots = new();
        public Element[] Corners = Array.Empty<Element>();
        public List<Component> Parts = new();
        /// <summary>
        /// Lies outside the template's tree, so it has no copy to be redirected to and must stay
        /// the same object.
        /// </summary>
        public Element? Outside;
        /// <summary>
        /// Mixes an outside element with an inside one, so remapping has to be decided per entry
        /// and not for the list as a whole.
        /// </summary>
        public List<Element> Mixed = new();
        public int Value;
        /// <summary>
        /// Starts false and is set in Awake alone, so true on a clone means its own Awake ran with
        /// Face already pointing to its own child.
        /// </summary>
        public bool FaceWasCopyAtAwake;
        /// <summary>
        /// Set through OnCloned, which runs on the new component and is handed the one it was
        /// copied from.
        /// </summary>
        public Component? OriginalSeen;

        protected internal override void Awake() => FaceWasCopyAtAwake = Face is not null && Face.Parent == Element;
        protected internal override void OnCloned(Component original, CloneMap map) => OriginalSeen = original;
    }

    private static (Element Template, Holder Holder) BuildTemplate(Element outside)
    {
        // Built without a parent, so it belongs to no scene and its components do not wake. The
        // rectangle's values are unlike one another, so a setting left out or mixed up in cloning
        // shows.
        var template = new Element("Card") { AnchoredPosition = new Vector2(10, 20), Size = new Vector2(120, 170), Pivot = new Vector2(0, 1), Scale = new Vector2(2, 2), Rotation = 15 };
        var face = new Element("Face", template);
        var back = new Element("Back", template);
        // Inactive, to show that cloning still copies such a child, keeps its flag and lets
        // references to it be remapped.
        back.SetActive(false);
        var calls = new CallLog();
        var faceProbe = face.Add<Probe>(calls, "face");
        var backProbe = back.Add<Probe>(calls, "back");
        var holder = template.AddComponent<Holder>();
        holder.Face = face;
        holder.FaceProbe = faceProbe;
        holder.Self = holder;
        holder.Slots = new List<Element> { face, back };
        // The reverse order of Slots, so a collection rebuilt in child order instead of its own
        // would fail one of the two checks.
        holder.Corners = new[] { back, face };
        holder.Parts = new List<Component> { faceProbe, backProbe };
        holder.Outside = outside;
        holder.Mixed = new List<Element> { outside, face };
        holder.Value = 7;
        return (template, holder);
    }

    [Fact]
    public void A_clones_references_point_into_the_clone_and_outside_references_are_kept()
    {
        var (host, root) = TestScene.Create();
        var outside = new Element("Table", root);
        var (template, original) = BuildTemplate(outside);

        var copy = Element.Instantiate(template, root);
        var h = copy.GetComponent<Holder>()!;
        var face = copy.Find("Face")!;
        var back = copy.Find("Back")!;

        Assert.NotSame(original, h);
        Assert.Same(face, h.Face);
        Assert.Same(face.GetComponent<Probe>(), h.FaceProbe);
        Assert.Same(h, h.Self);
        Assert.Equal(new[] { face, back }, h.Slots);
        Assert.Equal(new[] { back, face }, h.Corners);
        Assert.Equal(new Component[] { face.GetComponent<Probe>()!, back.GetComponent<Probe>()! }, h.Parts);
        Assert.Same(outside, h.Outside);
        Assert.Equal(new[] { outside, face }, h.Mixed);
        Assert.Equal(7, h.Value);
        // OriginalSeen is null on the template, so this value can only have come from the OnCloned
        // call on the clone.
        Assert.Same(original, h.OriginalSeen);

        // The collections are the clone's own: changing them leaves the template alone.
        Assert.NotSame(original.Slots, h.Slots);
        Assert.NotSame(original.Corners, h.Corners);
        // Clearing the list and overwriting an array entry would reach the template if the clone
        // held the same collection objects.
        h.Slots.Clear();
        h.Corners[0] = outside;
        Assert.Equal(2, original.Slots.Count);
        Assert.Same(template.Find("Back"), original.Corners[0]);
        Assert.Same(template.Find("Face"), original.Face);
        Assert.Same(template, original.Element);
    }

    [Fact]
    public void A_clone_copies_the_rectangle_names_order_and_active_flags()
    {
        var (host, root) = TestScene.Create();
        var (template, _) = BuildTemplate(root);
        var copy = Element.Instantiate(template, root);

        Assert.Equal(template.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(template.Size, copy.Size);
        Assert.Equal(template.Pivot, copy.Pivot);
        Assert.Equal(template.Scale, copy.Scale);
        Assert.Equal(template.Rotation, copy.Rotation);
        Assert.Equal(new[] { "Face", "Back" }, copy.Children.Select(c => c.Name));
        Assert.False(copy.Find("Back")!.ActiveSelf);
        Assert.Same(root, copy.Parent);
        // The template was never placed in a scene, so the clone gets its host by way of the
        // parent it was given.
        Assert.Same(host, copy.Host);
    }

    [Fact]
    public void The_clone_wakes_with_its_references_already_remapped_while_the_template_sleeps()
    {
        var (host, root) = TestScene.Create();
        var (template, original) = BuildTemplate(root);
        var templateCalls = original.FaceProbe!.Calls;

        var copy = Element.Instantiate(template, root);
        var h = copy.GetComponent<Holder>()!;
        host.RunFrames(1);

        Assert.True(h.FaceWasCopyAtAwake);
        // The template's Face is its own child, so an Awake there would have set this to true;
        // false proves it did not run.
        Assert.False(original.FaceWasCopyAtAwake);
        // The copied probes share the template's call log (a shallow field), so one log shows both:
        // the clone's active face woke and updated, its inactive back and the whole template did not.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, templateCalls.Of("face").Where(c => c != "FixedUpdate"));
        Assert.Empty(templateCalls.Of("back"));
    }

    [Fact]
    public void A_template_kept_inactive_in_the_scene_gives_clones_that_wake_only_when_shown()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var template = new Element("Row", root);
        // Switched off before the probe is added, so the probe has no active moment in which to
        // wake and the log is still empty when the clone is made.
        template.SetActive(false);
        template.Add<Probe>(calls, "row");

        var copy = Element.Instantiate(template, root);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(calls.Entries);

        copy.SetActive(true);
        host.RunFrames(1);
        // One sequence in the shared log is the clone's; a template woken along with it would have
        // added a second.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, calls.Of("row").Where(c => c != "FixedUpdate"));
        Assert.False(template.GetComponent<Probe>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void A_disabled_component_stays_disabled_in_the_clone()
    {
        var (host, root) = TestScene.Create();
        var calls = new CallLog();
        var template = new Element("T");
        // The probe is switched off on the detached template, before anything could wake it.
        template.Add<Probe>(calls, "t").Enabled = false;
        var copy = Element.Instantiate(template, root);
        host.RunFrames(1);
        Assert.False(copy.GetComponent<Probe>()!.Enabled);
        // Being disabled holds back OnEnable, Start and the updates but not Awake, which follows
        // the element being active. The single entry is the clone's, as the template sleeps.
        Assert.Equal(new[] { "Awake" }, calls.Of("t"));
    }

    [Fact]
    public void Instantiating_without_a_parent_adds_a_root_to_the_active_scene()
    {
        var (host, root) = TestScene.Create();
        var template = new Element("Popup");
        Element copy;
        // With no parent to name a scene, the clone goes to the active scene of the host entered
        // here; the tests that pass a parent need no Enter.
        using (host.Enter()) copy = Element.Instantiate(template);
        Assert.Contains(copy, host.Scenes.Active.Roots);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_part_of_the_template_is_not_copied()
    {
        var (_, root) = TestScene.Create();
        var template = new Element("T");
        var gone = new Element("Gone", template);
        // The result is dropped on purpose: the constructor attaches the element to its parent.
        new Element("Kept", template);
        Element.Destroy(gone); // a detached template destroys at once
        var copy = Element.Instantiate(template, root);
        Assert.Equal(new[] { "Kept" }, copy.Children.Select(c => c.Name));
    }
}
