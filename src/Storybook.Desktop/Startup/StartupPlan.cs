using System.Diagnostics;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Runs the steps of a start-up by what each waits for. A step begins as soon as every step it
/// waits for has finished: on a worker, or (for what must happen on the thread that will draw)
/// on the thread that calls <see cref="Run"/>. A step that fails (throws) stops every step that
/// waits on it, directly or further down, with its error (<see cref="StepStopped"/>); the steps
/// that do not wait on it go on. Steps can be added once the plan has begun, each waiting only
/// for steps added before it (so a plan has no cycle). <see cref="Run"/> returns once every step
/// has ended; what each step's outcome was is then asked with <see cref="Failure"/>.
/// </summary>
public sealed class StartupPlan
{
    /// <summary>Why a step did not run: a step it waits for failed (<see cref="Step"/>, with its error).</summary>
    public sealed class StepStopped : Exception
    {
        /// <summary>The step that failed, and what it failed with.</summary>
        public string Step { get; }
        public Exception Cause { get; }

        public StepStopped(string step, Exception cause) : base(cause.Message)
        {
            Step = step;
            Cause = cause;
        }
    }

    enum State { Waiting, Running, Done, Failed, Stopped }

    sealed class Node
    {
        public required string Name;
        public required Node[] After;
        public required Action Work;
        public required bool OnCaller;
        public State State;
        public Exception? Error;
        public int Left;
        public readonly List<Node> Next = new();
        public readonly ManualResetEventSlim Ended = new(false);
        public double StartMs, EndMs;
    }

    readonly object gate = new();
    readonly Dictionary<string, Node> nodes = new();
    readonly List<Node> order = new();
    readonly Queue<Node> callerReady = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    int open;
    bool started;

    /// <summary>Adds a step run on a worker once the steps named in <paramref name="after"/> have finished.</summary>
    public StartupPlan Add(string name, Action work, params string[] after) => Add(name, work, onCaller: false, after);

    /// <summary>Adds a step run on the thread that calls <see cref="Run"/>.</summary>
    public StartupPlan AddOnCaller(string name, Action work, params string[] after) => Add(name, work, onCaller: true, after);

    StartupPlan Add(string name, Action work, bool onCaller, string[] after)
    {
        Node? ready = null;
        lock (gate)
        {
            if (nodes.ContainsKey(name)) throw new ArgumentException($"the start-up already has a step '{name}'", nameof(name));
            var before = after.Select(a => nodes.TryGetValue(a, out var n) ? n
                : throw new ArgumentException($"step '{name}' waits for '{a}', which is not in the start-up (yet)", nameof(after))).ToArray();
            var node = new Node { Name = name, After = before, Work = work, OnCaller = onCaller };
            nodes[name] = node;
            order.Add(node);
            open++;
            foreach (var b in before)
            {
                if (b.State is State.Done) continue;
                if (b.State is State.Failed or State.Stopped)
                {
                    node.Error ??= Stop(b);
                    continue;
                }
                node.Left++;
                b.Next.Add(node);
            }
            if (node.Error != null) EndLocked(node, State.Stopped, node.Error);
            else if (node.Left == 0 && started) ready = node;
        }
        if (ready != null) Begin(ready);
        return this;
    }

    /// <summary>Begins the worker steps that wait for nothing (a step added later begins when it can).</summary>
    public void Start()
    {
        List<Node> ready;
        lock (gate)
        {
            if (started) return;
            started = true;
            ready = order.Where(n => n.State == State.Waiting && n.Left == 0).ToList();
        }
        foreach (var n in ready) Begin(n);
    }

    /// <summary>Runs the plan to its end: begins it where it has not begun, runs the caller's steps
    /// on this thread as they become ready, and returns once every step has ended.</summary>
    public void Run()
    {
        Start();
        while (true)
        {
            Node next;
            lock (gate)
            {
                while (callerReady.Count == 0 && open > 0) Monitor.Wait(gate);
                if (callerReady.Count == 0) return;
                next = callerReady.Dequeue();
            }
            Execute(next);
        }
    }

    /// <summary>Waits, from within a step, for a step it does not always need; throws
    /// <see cref="StepStopped"/> when that step failed or was stopped.</summary>
    public void Wait(string name)
    {
        Node node;
        lock (gate) node = nodes.TryGetValue(name, out var n) ? n : throw new ArgumentException($"the start-up has no step '{name}'", nameof(name));
        node.Ended.Wait();
        if (node.State != State.Done) throw Stop(node);
    }

    /// <summary>Whether a step has finished (and did not fail).</summary>
    public bool Finished(string name)
    {
        lock (gate) return nodes.TryGetValue(name, out var n) && n.State == State.Done;
    }

    /// <summary>Whether a step ended without finishing: what it failed with (or, for a step that
    /// did not run, the <see cref="StepStopped"/> naming the step that failed), else null.</summary>
    public Exception? Failure(string name)
    {
        lock (gate) return nodes.TryGetValue(name, out var n) ? n.Error : null;
    }

    /// <summary>The error at the root of a failure: a stopped step's cause, else the failure itself.</summary>
    public static Exception? Root(Exception? e) => e is StepStopped s ? s.Cause : e;

    /// <summary>Each step that ran with when it began and ended, in milliseconds since the plan
    /// was made, in the order they began.</summary>
    public IReadOnlyList<(string Name, double Start, double End)> Timings()
    {
        lock (gate)
            return order.Where(n => n.State is State.Done or State.Failed).OrderBy(n => n.StartMs)
                .Select(n => (n.Name, n.StartMs, n.EndMs)).ToList();
    }

    static StepStopped Stop(Node failed) => failed.Error as StepStopped ?? new StepStopped(failed.Name, failed.Error!);

    void Begin(Node node)
    {
        if (node.OnCaller)
        {
            lock (gate)
            {
                callerReady.Enqueue(node);
                Monitor.PulseAll(gate);
            }
        }
        else ThreadPool.UnsafeQueueUserWorkItem(_ => Execute(node), null);
    }

    void Execute(Node node)
    {
        lock (gate)
        {
            node.State = State.Running;
            node.StartMs = clock.Elapsed.TotalMilliseconds;
        }
        Exception? error = null;
        try { node.Work(); }
        catch (Exception e) { error = e; }
        var ready = new List<Node>();
        lock (gate)
        {
            node.EndMs = clock.Elapsed.TotalMilliseconds;
            EndLocked(node, error == null ? State.Done : State.Failed, error, ready);
        }
        foreach (var n in ready) Begin(n);
    }

    /// <summary>Ends a step (under the lock): the steps waiting on it become ready, or are
    /// stopped with it, and so on down.</summary>
    void EndLocked(Node node, State state, Exception? error, List<Node>? ready = null)
    {
        node.State = state;
        node.Error = error;
        open--;
        node.Ended.Set();
        foreach (var next in node.Next)
        {
            if (next.State != State.Waiting) continue;
            if (state != State.Done) EndLocked(next, State.Stopped, Stop(node), ready);
            else if (--next.Left == 0 && started) ready?.Add(next);
        }
        Monitor.PulseAll(gate);
    }
}
