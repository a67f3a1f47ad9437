using System.Collections;
using System.Globalization;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBUtilities;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBView;

/// <summary>
/// A coin badge: the coins one declaration is worth, shown as points times bet, that can fly to
/// another place on the table. While it flies it ignores new points.
/// </summary>
public class TBDeclaredCoinsView : Component
{
    protected int totalCoins;
    protected float duration = 0.5f;
    protected bool animating;
    protected TBTransformCallback? completionCallback;

    public TBNumberView? Coins { get; set; }
    /// <summary>The "points x bet" line.</summary>
    public EngineText? Details { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The coins shown.</summary>
    public int TotalCoins => totalCoins;

    public bool IsAnimating => animating;

    public void SetPoints(int points, int bet)
    {
        if (Coins is null || animating) return;
        totalCoins = (int)Math.Min(int.MaxValue, Math.Abs((long)points * bet));
        Coins.SetValue(totalCoins, false);
        if (Details is null) return;
        // Rich text: the "x" is drawn smaller than the figures around it.
        Details.Content = points.ToString(CultureInfo.InvariantCulture) + "<size=24>x</size>" + bet.ToString(CultureInfo.InvariantCulture);
        Details.Element.SetActive(true);
    }

    /// <summary>
    /// Flies the badge to <paramref name="toPosition"/> (in its parent) over <paramref name="duration"/>
    /// seconds, then calls <paramref name="completion"/> once.
    /// </summary>
    public void Move(Vector2 toPosition, float duration, TBTransformCallback? completion)
    {
        completionCallback = completion;
        this.duration = duration;
        StartRoutine(Animate(toPosition));
    }

    private IEnumerator Animate(Vector2 to)
    {
        // A flight already under way has its frame; the newer one takes over from the next.
        if (animating) yield return null;
        animating = true;
        var start = Time.Now;
        var from = Element.AnchoredPosition;
        Details?.Element.SetActive(false);
        while (true)
        {
            var t = duration > 0 ? (float)((Time.Now - start) / duration) : 1f;
            Element.AnchoredPosition = Vector2.Lerp(from, to, Math.Clamp(t, 0, 1));
            yield return null;
            // The flight that ends first closes the badge's flight and calls whatever callback is
            // stored; a flight that finds the badge closed stops without one.
            if (!animating || t >= 1)
            {
                animating = false;
                var callback = completionCallback;
                completionCallback = null;
                callback?.Invoke();
                yield break;
            }
        }
    }
}
