using System.Collections;
using System.Globalization;
using Meldhall.Engine;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBView;

/// <summary>
/// A whole number on screen that can count up or down to a new value: seat coins, the menu's coin
/// counter, game-over figures.
/// </summary>
public class TBNumberView : Component
{
    protected int value;

    /// <summary>Where the number is written.</summary>
    public EngineText? Text { get; set; }

    /// <summary>The numeric format ("N0" for thousands separators); empty writes plain digits.</summary>
    public string FormatProvider { get; set; } = "";

    /// <summary>How long a count takes, in seconds; callers set it before counting.</summary>
    public float AnimationDuration { get => TBUtilities.TBGameSettings.Moved(animationDuration); set => animationDuration = value; }
    private float animationDuration = 0.5f;

    /// <summary>The number last written.</summary>
    public int Value => value;

    /// <summary>
    /// Writes <paramref name="number"/>, or counts to it when <paramref name="animated"/> and the view
    /// is on screen. A count started while another runs does not stop the first; both write until done.
    /// </summary>
    public void SetValue(int number, bool animated)
    {
        if (Text is null) return;
        if (animated && Element is not null && Element.ActiveInHierarchy)
        {
            StartRoutine(UpdateValue(number));
            return;
        }
        Write(number);
    }

    private IEnumerator UpdateValue(int number)
    {
        if (Text is null) yield break;
        var from = (double)value;
        var to = (double)number;
        var start = Time.Now;
        while (true)
        {
            // A zero duration would divide by zero; it simply means "jump to the end".
            var t = AnimationDuration > 0 ? (Time.Now - start) / AnimationDuration : 1;
            var shown = (int)Math.Truncate(from + (to - from) * Math.Clamp(t, 0, 1));
            Write(shown);
            yield return null;
            if (t >= 1) yield break;
        }
    }

    private void Write(int number)
    {
        if (Text is not null) Text.Content = Format(number, FormatProvider);
        value = number;
    }

    /// <summary>A number written the way the views write it: culture-neutral, plain digits without a format.</summary>
    public static string Format(int number, string? format)
    {
        if (string.IsNullOrEmpty(format)) return number.ToString(CultureInfo.InvariantCulture);
        try
        {
            return number.ToString(format, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            // A broken scene format must not take the number off the screen.
            return number.ToString(CultureInfo.InvariantCulture);
        }
    }
}
