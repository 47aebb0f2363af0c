using Storybook.Platform;

namespace Storybook.Voice;

/// <summary>What recorded narration keeps for a whole run: the narrators' store of the voices
/// folder and the recorded voices looked up. One per engine, made when first asked for.</summary>
public sealed class VoiceState
{
    public static VoiceState Current => Engine.Local<VoiceState>();

    public VoiceStore narratorStore;
    public readonly Dictionary<(string root, string language, string id), (int version, RecordedNarration.Voice voice)> recordedVoices = new();
}
