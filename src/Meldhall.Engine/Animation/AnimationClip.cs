namespace Meldhall.Engine.Animation;

/// <summary>A call made when a clip's time passes <see cref="Time"/>: the method of that name on the element's components.</summary>
public sealed record AnimationEvent(float Time, string MethodName);

/// <summary>
/// An animation defined in code: a length, curves that set values on the element from the clip's
/// time, and events at given times.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    private readonly List<Action<Element, float>> curves = new();
    private readonly List<AnimationEvent> events = new();

    public string Name { get; } = name;
    public float Length { get; } = Math.Max(0, length);
    public bool Loop { get; } = loop;
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds a curve: <paramref name="apply"/> gets the element and the time in seconds.</summary>
    public AnimationClip Curve(Action<Element, float> apply) { curves.Add(apply); return this; }

    /// <summary>Adds a curve that eases a value from <paramref name="from"/> to <paramref name="to"/> over the clip.</summary>
    public AnimationClip Tween(float from, float to, Action<Element, float> set, Func<float, float>? ease = null)
    {
        ease ??= Easing.Linear;
        return Curve((e, t) => set(e, from + (to - from) * ease(Length <= 0 ? 1 : Math.Clamp(t / Length, 0, 1))));
    }

    public AnimationClip Event(float time, string methodName) { events.Add(new AnimationEvent(time, methodName)); return this; }

    internal void Sample(Element element, float time)
    {
        foreach (var curve in curves) curve(element, time);
    }
}

public static class Easing
{
    public static float Linear(float t) => t;
    public static float OutQuad(float t) => 1 - (1 - t) * (1 - t);
    public static float InOutQuad(float t) => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }
}
