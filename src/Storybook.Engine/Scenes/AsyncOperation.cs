namespace Storybook.Platform;

/// <summary>The progress of a load or unload that completes in a later frame.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public GameEvent<AsyncOperation> completed = new();
    internal int framesToWait;
    internal readonly Action work;

    internal AsyncOperation(int framesToWait, Action work)
    {
        this.framesToWait = framesToWait;
        this.work = work;
    }
}
