using System.Threading.Tasks;

namespace Storybook.Platform.Desktop;

/// <summary>A picture asked to be decoded ahead, on the decoder thread: waiting its turn, at work
/// (or done), or taken back before it began (drawn first, or no longer wanted).</summary>
sealed class AheadJob
{
    public const int Queued = 0, Started = 1, Taken = 2;

    public readonly string file;
    public readonly int skip;
    /// <summary>Bytes the decoded picture is expected to hold, with the levels it keeps.</summary>
    public readonly long estimate;
    public readonly TaskCompletionSource<DecodedPicture> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>Guarded by locking the job.</summary>
    public int state = Queued;
    /// <summary>Bytes counted as held for it (the estimate from its start until taken or freed).</summary>
    public long bytes;

    public AheadJob(string file, int skip, long estimate)
    {
        this.file = file;
        this.skip = skip;
        this.estimate = estimate;
    }
}
