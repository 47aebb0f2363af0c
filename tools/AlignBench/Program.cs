using System.Diagnostics;

namespace AlignBench;

/// <summary>
///   dotnet run -c Release --project tools/AlignBench                    the benchmark, all six languages
///   dotnet run -c Release --project tools/AlignBench -- --lang fr        one language (repeatable)
///   dotnet run -c Release --project tools/AlignBench -- --condition slow one condition of the readings (repeatable)
///   dotnet run -c Release --project tools/AlignBench -- --voice human     one voice of the readings (repeatable)
///   dotnet run -c Release --project tools/AlignBench -- --aligner-only   the aligner alone, without the take check
///   dotnet run -c Release --project tools/AlignBench -- --reuse DIR      readings already made in DIR
///   dotnet run -c Release --project tools/AlignBench -- align JOBS.json RESULT.json
///                                                                       the recorded-voice path of tools/narration
/// The readings are made by tools/narration/voice_bench.py into the user's cache
/// (XDG_CACHE_HOME or ~/.cache, storybook/align-bench) and made again only when the book or the
/// script changed.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "align")
            {
                if (args.Length != 3) { Console.Error.WriteLine("usage: AlignBench align JOBS.json RESULT.json"); return 2; }
                return AlignJobs.Run(args[1], args[2]);
            }
            var langs = new List<string>();
            var conditions = new HashSet<string>();
            var voices = new HashSet<string>();
            string reuse = null;
            bool verbose = false, alignerOnly = false;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--lang" when i + 1 < args.Length: langs.Add(args[++i]); break;
                    case "--condition" when i + 1 < args.Length: conditions.Add(args[++i]); break;
                    case "--voice" when i + 1 < args.Length: voices.Add(args[++i]); break;
                    case "--reuse" when i + 1 < args.Length: reuse = args[++i]; break;
                    case "--verbose": verbose = true; break;
                    case "--aligner-only": alignerOnly = true; break;
                    default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
                }
            }
            string dir = reuse;
            if (dir == null)
            {
                string cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                if (string.IsNullOrEmpty(cache)) cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
                dir = Path.Combine(cache, "storybook", "align-bench" + (langs.Count > 0 ? "-" + string.Join("-", langs.Order()) : ""));
                var psi = new ProcessStartInfo("python3") { UseShellExecute = false };
                psi.ArgumentList.Add(Path.Combine(FindRoot(), "tools", "narration", "voice_bench.py"));
                psi.ArgumentList.Add("--out");
                psi.ArgumentList.Add(dir);
                foreach (var l in langs) { psi.ArgumentList.Add("--lang"); psi.ArgumentList.Add(l); }
                using var p = Process.Start(psi);
                p.WaitForExit();
                if (p.ExitCode != 0) { Console.Error.WriteLine("voice_bench.py failed"); return 1; }
            }
            return Bench.Run(dir, verbose, alignerOnly, conditions, voices);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.ComponentModel.Win32Exception or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static string FindRoot()
    {
        // The program's own directory is searched upward first, so the working directory matters
        // only when that finds nothing.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Storybook.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Storybook.sln"))) return d.FullName;
        throw new IOException("cannot find the repository (Storybook.sln) above " + AppContext.BaseDirectory);
    }
}
