/*
 * Checks generated hostile inputs against the storage readers, or runs one of several crash and
 * lock modes instead. Arguments are parsed first, then the modes are tried in a fixed order and
 * each returns its own exit code, so fuzzing starts only when none was chosen. In the kill modes
 * this program also starts itself again as the writer process that is to be killed. When fuzzing,
 * a generator makes each case from its index, a runner checks it, and a shared tally decides the
 * exit code.
 */
using System.Diagnostics;
using Storybook.Platform;
using Storybook.Tests.Robustness;

// Fuzzes the stored-list readers, the timing-file loader, the preferences file, recorded takes
// with hostile lengths and every reader of a file with a pipe, a link to a device, a link out of
// its folder or an oversized file in its place; and kills a preferences writer at random moments. Exit code 0: every case held; 1: a property failed (the input is written out);
// 2: bad arguments.
int cases = 100_000, seed = Environment.TickCount & 0x7fffffff, kills = 0, voiceKills = 0;
string output = Directory.GetCurrentDirectory(), writerDir = null, voiceWriterDir = null, only = null, lockHolder = null;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            // args[++i] takes the value and moves past it. A flag at the end without its value
            // throws IndexOutOfRangeException, which the catch below turns into the usage text and
            // exit code 2.
            case "--cases": cases = int.Parse(args[++i]); break;
            case "--seed": seed = int.Parse(args[++i]); break;
            case "--case": only = args[++i]; break;
            case "--out": output = args[++i]; break;
            case "--kills": kills = int.Parse(args[++i]); break;
            case "--prefs-writer": writerDir = args[++i]; break;
            case "--voice-kills": voiceKills = int.Parse(args[++i]); break;
            case "--voice-writer": voiceWriterDir = args[++i]; break;
            case "--hold-prefs-lock": lockHolder = args[++i]; break;
            case "-h": case "--help": Usage(); return 0;
            default: throw new ArgumentException("unknown argument " + args[i]);
        }
    }
}
catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Usage();
    return 2;
}

// The writer modes are the child side of --kills and --voice-kills, which pass the folder to write
// in. They are tested first, before any parent mode.
if (writerDir != null) return PrefsCrash.WriterLoop(writerDir, seed);
if (voiceWriterDir != null) return VoiceCrash.WriterLoop(voiceWriterDir);

if (voiceKills > 0)
{
    string dll = typeof(VoiceCrash).Assembly.Location;
    // The child's command line depends on how this process was started. Under the dotnet host the
    // dll must come first, as in "dotnet X.dll --voice-writer DIR"; a program with its own
    // executable takes the flag directly.
    var result = VoiceCrash.Run(voiceKills, seed, dir => new ProcessStartInfo(Environment.ProcessPath!, Environment.ProcessPath!.EndsWith("dotnet") ? new[] { dll, "--voice-writer", dir } : new[] { "--voice-writer", dir }));
    Console.WriteLine(result.Summary);
    if (result.Failure == null) return 0;
    Console.WriteLine("FAILED: " + result.Failure);
    return 1;
}

// holds the one-window lock of a preferences file until killed (the lock test kills it)
if (lockHolder != null)
{
    // "locked" is printed only once the lock is held, so a process reading this output can wait
    // for that line before it goes on.
    if (!PrefsLock.TryTake(lockHolder, out var held)) { Console.WriteLine("in use"); return 1; }
    Console.WriteLine("locked");
    Thread.Sleep(Timeout.Infinite);
    // The sleep above does not end by itself; this call keeps held reachable throughout it, so the
    // garbage collector cannot finalize the lock object early.
    GC.KeepAlive(held);
    return 0;
}

if (kills > 0)
{
    string dll = typeof(PrefsCrash).Assembly.Location;
    var result = PrefsCrash.Run(kills, seed, dir => new ProcessStartInfo(Environment.ProcessPath!, Environment.ProcessPath!.EndsWith("dotnet") ? new[] { dll, "--prefs-writer", dir } : new[] { "--prefs-writer", dir }));
    Console.WriteLine(result.Summary);
    if (result.Failure == null) return 0;
    Console.WriteLine("FAILED: " + result.Failure);
    return 1;
}

string bookTimings = null;
// The book's timing file is optional input for the generator. If the content folder or the file
// cannot be found or read, bookTimings stays null and the run goes on without it.
try
{
    var file = Path.Combine(ContentLocator.Find(), "Resources", "JsonFiles", "timings.json");
    if (File.Exists(file)) bookTimings = File.ReadAllText(file);
}
catch (Exception) { }

string scratch = Path.Combine(Path.GetTempPath(), "storybook-fuzz-" + Guid.NewGuid().ToString("N"));
var runner = new FuzzRunner(scratch);
var generator = new FuzzGenerator(seed, bookTimings);
var tally = new FuzzTally();
var clock = Stopwatch.StartNew();
// Printing the seed lets a run seeded from the clock be repeated with --seed, or one of its cases
// with --case.
Console.WriteLine($"seed {seed}, {cases} cases" + (bookTimings == null ? " (the book's timing file was not found)" : ""));
int first = 0, last = cases;
// --case 137 gives first 137 and last 138, so one case runs and --cases has no effect. The
// generator also receives the timing text, so a replay needs the same file as well as the same
// seed.
if (only != null) { first = int.Parse(only); last = first + 1; }
int failuresShown = 0;
for (int i = first; i < last; i++)
{
    var c = generator.Case(i);
    string failure = runner.Check(c, tally);
    // The counter rises only on a failure, so the first ten are saved and printed. Later ones
    // still reach the exit code through the tally.
    if (failure != null && failuresShown++ < 10)
    {
        string saved = FuzzRunner.Save(c, failure, output, seed);
        // Only the first line of the failure is printed here; Save is given the whole text.
        Console.WriteLine($"case {i} ({c.Kind}) FAILED: {failure.Split('\n')[0]}\n  input written to {saved}");
    }
    if ((i + 1) % 20000 == 0) Console.WriteLine($"  {i + 1} cases, {clock.Elapsed.TotalSeconds:0.0} s");
}
try { Directory.Delete(scratch, true); } catch (IOException) { }
Console.WriteLine(tally);
Console.WriteLine($"{last - first} cases in {clock.Elapsed.TotalSeconds:0.0} s");
return tally.Failures == 0 ? 0 : 1;

// The raw string drops the closing quotes' indentation from each line, so the text must stay
// indented at least that far.
static void Usage() => Console.WriteLine("""
    usage: dotnet run --project tools/Fuzz -- [--cases N] [--seed S] [--case I] [--out DIR]
           dotnet run --project tools/Fuzz -- --kills N [--seed S]
           dotnet run --project tools/Fuzz -- --voice-kills N [--seed S]
      --cases N   how many generated inputs to check (default 100000)
      --seed S    the generator's seed (default: from the clock, printed)
      --case I    check only case I of the seed (to replay a failure)
      --out DIR   where failing inputs are written (default: the current folder)
      --kills N   start a preferences writer and kill it (SIGKILL) N times at random moments,
                  checking the file after each kill
      --voice-kills N  the same for a writer that keeps replacing a recorded take: after each
                  kill the take must read back whole (sound and word timings of one take),
                  and so must the take it replaced, kept for the studio's Undo; each step also
                  renames the narrator, exports a voice file and imports it, all checked whole
    """);
