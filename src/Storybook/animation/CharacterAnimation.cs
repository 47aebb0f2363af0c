using System.Collections;
using Storybook.Platform;

namespace Storybook.Animation;

/// <summary>Sets one trigger of a figure's animator when it starts and then every <see cref="delay"/>
/// seconds, for figures that move by themselves over and over.</summary>
public sealed class CharacterAnimation : Component
{
    public Animator animator;
    public string animationName;
    public float delay;

    public override void Start()
    {
        animator.SetTrigger(animationName);
        StartCoroutine(PlayAnimationAfterDelay());
    }

    IEnumerator PlayAnimationAfterDelay()
    {
        while (true)
        {
            // a wait of no time at all lasts one frame, so the repetition never stalls the frame
            if (delay > 0) yield return new WaitForSeconds(delay);
            else yield return null;
            animator.SetTrigger(animationName);
        }
    }
}
