using System.Diagnostics;

namespace AlignBench;

/// <summary>
///   dotnet run -c Release --project tools/AlignBench                 the accuracy benchmark, all six languages
///   dotnet run -c Release --project tools/AlignBench -- --lang fr     one language (repeatable)
///   dotnet run -c Release --project tools/AlignBench -- --reuse DIR  align stand-ins already made in DIR
///   dotnet run -c Release --project tools/AlignBench -- align JOBS.json RESULT.json
///                                                                    the recorded-voice path of tools/narration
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
            string reuse = null;
            bool verbose = false;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // The guard sends a trailing --lang without a value on to default, which exits
                    // with 2; ++i consumes the value so the loop does not read it as an option.
                    case "--lang" when i + 1 < args.Length: langs.Add(args[++i]); break;
                    case "--reuse" when i + 1 < args.Length: reuse = args[++i]; break;
                    case "--verbose": verbose = true; break;
                    default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
                }
            }
            string dir = reuse ?? Path.Combine(Path.GetTempPath(), "storybook-align-bench");
            if (reuse == null)
            {
                var root = FindRoot();
                var psi = new ProcessStartInfo("python3") { UseShellExecute = false };
                psi.ArgumentList.Add(Path.Combine(root, "tools", "narration", "stand_in.py"));
                psi.ArgumentList.Add("--out");
                psi.ArgumentList.Add(dir);
                foreach (var l in langs) { psi.ArgumentList.Add("--lang"); psi.ArgumentList.Add(l); }
                // Removes the last run's output, so languages not asked for this time leave
                // nothing behind to be measured. Only the temp directory can be deleted here,
                // since --reuse skips this branch.
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                using var p = Process.Start(psi);
                p.WaitForExit();
                if (p.ExitCode != 0) { Console.Error.WriteLine("stand_in.py failed"); return 1; }
            }
            return Bench.Run(dir, verbose);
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
