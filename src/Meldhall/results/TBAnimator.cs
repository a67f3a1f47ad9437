using Meldhall.Engine;
using Meldhall.Engine.Animation;

namespace TBController;

/// <summary>
/// Lets an animation switch its own animator on and off through animation events: the results
/// panel's transition ends by calling <see cref="Disable"/>, and the result sequence waits for that.
/// </summary>
public class TBAnimator : Component
{
    private Animator? Animator => GetComponent<Animator>();

    public void Enable()
    {
        if (Animator is { } animator) animator.Enabled = true;
    }

    public void Disable()
    {
        if (Animator is { } animator) animator.Enabled = false;
    }
}
