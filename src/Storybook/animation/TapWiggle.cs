using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Animation;

/// <summary>A picture that answers a tap with a wiggle and its sound (the title menu's characters).</summary>
public sealed class TapWiggle : Component, IPointerClickHandler
{
    /// <summary>The sound effect (a clip of Sounds/sfx), or empty for none.</summary>
    public string sound;
    public AudioSource audioSource;

    public override void Awake() => audioSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public void OnPointerClick(PointerEventData e) => Tapped();

    public void Tapped()
    {
        Wiggle.Play(gameObject);
        if (string.IsNullOrEmpty(sound) || SoundManager.instance == null || !SoundManager.instance.isSoundOn()) return;
        var clip = Resources.Load<AudioClip>("Sounds/sfx/" + sound);
        if (clip == null) return;
        audioSource.Stop();
        audioSource.volume = VolumeSettings.Narration;
        audioSource.clip = clip;
        audioSource.Play();
    }
}
