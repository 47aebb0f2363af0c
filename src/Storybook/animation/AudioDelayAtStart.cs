using System.Collections;
using Storybook.Platform;

namespace Storybook.Animation;

/// <summary>Plays a scene's audio source once, <see cref="delay"/> seconds after the component starts
/// (whatever the app's sound switch says).</summary>
public sealed class AudioDelayAtStart : Component
{
    public AudioSource audioSource;
    public float delay;

    public override void Start() => StartCoroutine(StartAudioWithDelay());

    IEnumerator StartAudioWithDelay()
    {
        yield return new WaitForSeconds(delay);
        audioSource.Play();
    }
}
