using System.Collections;
using System.Numerics;
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// A view that slides, scales or zooms to a target over <see cref="AnimationDuration"/> seconds and
/// reports its arrival once. Everything that moves on the table is one of these.
/// </summary>
public class TBTransform : Component
{
    /// <summary>What the next animation animates; the values combine.</summary>
    [Flags]
    public enum Type
    {
        Translate = 2,
        Scale = 4,
        /// <summary>Known to the type but not acted on.</summary>
        Rotate = 8,
        /// <summary>Slides while growing toward <see cref="ScaleMultiplier"/> times the scale and back.</summary>
        PerspectiveTranslate = 16,
    }

    protected double startTime;
    protected Vector2 source;
    protected Vector2 destination;
    protected float duration = 0.5f;
    protected bool animating;
    protected Type transformType = Type.Translate;
    protected float scaleMultiplier = 2f;
    protected TBTransformCallback? completionCallback;

    /// <summary>
    /// How long an animation takes, in seconds, at the player's animation speed (none at all with
    /// reduced motion: the element jumps to its target). Set at the normal speed.
    /// </summary>
    public float AnimationDuration { get => TBGameSettings.Moved(duration); set => duration = value; }

    public Type TransformType { get => transformType; set => transformType = value; }

    /// <summary>The zoom factor of a perspective move.</summary>
    public float ScaleMultiplier { get => scaleMultiplier; set => scaleMultiplier = value; }

    /// <summary>Called once when the running animation ends; cleared before it is called.</summary>
    public TBTransformCallback? CompletionCallback { get => completionCallback; set => completionCallback = value; }

    public bool IsAnimating => animating;

    /// <summary>Where the running (or last) animation heads, in the parent's anchored coordinates.</summary>
    public Vector2 Destination => destination;

    /// <summary>The element's anchored position in its parent.</summary>
    public Vector2 Position
    {
        get => Element.AnchoredPosition;
        set => Element.AnchoredPosition = value;
    }

    /// <summary>
    /// Animates the element toward <paramref name="targetPosition"/> and <paramref name="targetScale"/>
    /// by <see cref="TransformType"/>, one step a frame. The step that reaches the target applies it
    /// exactly; the completion follows on the next frame.
    /// </summary>
    public IEnumerator Transform(Vector2 targetPosition, Vector2 targetScale)
    {
        // A newer animation takes over from the next frame; the older routine then stops, so it can
        // neither end the newer one early (a card thrown while it still rises) nor step on its fields.
        if (animating) yield return null;

        var mine = ++generation;
        animating = true;
        startTime = Time.Now;
        source = Element.AnchoredPosition;
        destination = targetPosition;
        var startScale = Element.Scale;
        var intermediateScale = startScale * scaleMultiplier;
        var type = transformType;
        var length = AnimationDuration;
        var t = 0f;
        // A zero duration jumps to the target instead of dividing by zero.
        var speed = length > 0 ? 1f / length : float.PositiveInfinity;

        while (true)
        {
            if (mine != generation) yield break;
            if (!animating || t >= 1f)
            {
                animating = false;
                var callback = completionCallback;
                if (callback is not null)
                {
                    completionCallback = null;
                    callback();
                }
                yield break;
            }

            var elapsed = (float)(Time.Now - startTime);
            t = float.IsPositiveInfinity(speed) ? 1f : elapsed * speed;

            if ((type & Type.PerspectiveTranslate) != 0)
            {
                Element.AnchoredPosition = Lerp(source, destination, t);
                Element.Scale = elapsed <= length / 2
                    ? Lerp(startScale, intermediateScale, t)
                    : Lerp(intermediateScale, targetScale, t);
            }
            else
            {
                if ((type & Type.Translate) != 0) Element.AnchoredPosition = Lerp(source, destination, t);
                if ((type & Type.Scale) != 0) Element.Scale = Lerp(startScale, targetScale, t);
            }
            yield return null;
        }
    }

    private int generation;

    private static Vector2 Lerp(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, Math.Clamp(t, 0f, 1f));

    protected override void OnCloned(Component original, CloneMap map)
    {
        // A copy starts at rest: the original's animation and its callback stay with the original.
        animating = false;
        completionCallback = null;
    }
}
