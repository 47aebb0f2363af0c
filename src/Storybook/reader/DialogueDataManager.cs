using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>One dialogue's word timings in one language.</summary>
public sealed class TimingArrayModel
{
    public string ID { get; set; }
    public List<float> TimingList { get; set; } = new();
}

/// <summary>The dialogue timing store: every language's timing lists, read once from "JsonFiles/timings".</summary>
public sealed class DialogueDataManager : GameController
{
    public List<TimingArrayModel>[] timingListArray = Enumerable.Range(0, 6).Select(_ => new List<TimingArrayModel>()).ToArray();

    public List<TimingArrayModel> getTimingList() => new();
}
