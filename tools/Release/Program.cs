using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Storybook.Release;

// Makes the self-contained releases of the book:
//
//   dotnet run --project tools/Release                      all four targets
//   dotnet run --project tools/Release -- --rid linux-x64   one (repeat --rid for more)
//   dotnet run --project tools/Release -- --notices         rewrite THIRD-PARTY-NOTICES only
//   dotnet run --project tools/Release -- --check-mac-seal Storybook.app ...   check bundles' seals
//
// Options: --out DIR (default artifacts/release), --no-trim (the whole framework, to compare).
// Each target is published self-contained (no .NET needed where it runs), laid out with its
// content, icon and licences (see Layout) and archived as artifacts/release/storybook-V-RID.*;
// the sizes are printed per target.

string root = typeof(Sources).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
    .First(a => a.Key == "RepositoryRoot").Value;
var src = new Sources { Root = root };
src.Version = Sources.VersionFrom(src.Metainfo);

var rids = new List<string>();
string outDir = Path.Combine(root, "artifacts", "release");
bool trim = true, noticesOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rid" when i + 1 < args.Length:
            if (!Layout.Targets.Contains(args[i + 1])) return Fail($"--rid takes one of {string.Join(", ", Layout.Targets)}, not '{args[i + 1]}'");
            rids.Add(args[++i]);
            break;
        case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
        case "--no-trim": trim = false; break;
        case "--notices": noticesOnly = true; break;
        case "--check-mac-seal" when i + 1 < args.Length: return CheckMacSeals(args[(i + 1)..]);
        case "--help":
        case "-h":
            Console.WriteLine("Usage: dotnet run --project tools/Release [-- --rid RID ...] [--out DIR] [--no-trim] [--notices]");
            Console.WriteLine("       dotnet run --project tools/Release -- --check-mac-seal Storybook.app ...   (exit code 3 when a seal is broken)");
            Console.WriteLine($"Targets: {string.Join(", ", Layout.Targets)} (all when no --rid is given)");
            return 0;
        default: return Fail($"unknown option '{args[i]}' (see --help)");
    }
}
if (rids.Count == 0) rids.AddRange(Layout.Targets);

string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
string build = Path.Combine(outDir, "build");
Directory.CreateDirectory(build);

if (noticesOnly)
{
    // the notices are made from what a published program carries: publish linux-x64 first
    string published = Publish("linux-x64");
    if (published == null) return 1;
    File.WriteAllText(src.Notices, MakeNotices("linux-x64"));
    Console.WriteLine($"Release: wrote {src.Notices}");
    return 0;
}

var stamp = DateTimeOffset.FromUnixTimeSeconds(GitTime() ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds());
var failed = new List<string>();
foreach (var rid in rids)
{
    var clock = Stopwatch.StartNew();
    string published = Publish(rid);
    if (published == null) { failed.Add(rid); continue; }

    string notices = MakeNotices(rid);
    if (notices != File.ReadAllText(src.Notices))
        Console.WriteLine($"Release: note: THIRD-PARTY-NOTICES differs from what this build carries; run with --notices and commit it");

    string stageRoot = Path.Combine(outDir, "stage", rid);
    Directory.CreateDirectory(stageRoot);
    string top = Layout.Stage(rid, published, src, stageRoot);
    if (Layout.IsMac(rid) && MacFinish(rid, top) is { } macProblem) { Console.Error.WriteLine($"Release: {rid}: {macProblem}"); failed.Add(rid); continue; }
    string archive = Path.Combine(outDir, Layout.ArchiveName(rid, src.Version));
    if (rid.StartsWith("linux-")) Archives.TarGz(top, archive, Layout.Executables(rid), stamp);
    else Archives.Zip(top, archive, Layout.Executables(rid), stamp);

    long program = Layout.Size(published);
    long content = Layout.Size(Layout.BooksFolder(rid, top));
    long whole = Layout.Size(top);
    long packed = new FileInfo(archive).Length;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Release: {rid,-10} {Path.GetFileName(archive)}: {Mb(packed)} packed; unpacked {Mb(whole)} (program {Mb(program)}{(trim ? ", trimmed" : "")}, content {Mb(content)}, the rest {Mb(whole - program - content)}) in {clock.Elapsed.TotalSeconds:0} s"));
}
if (failed.Count > 0) return Fail($"no release for {string.Join(", ", failed)} (see above)");
Console.WriteLine($"Release: archives in {outDir}");
return 0;

string Publish(string rid)
{
    string published = Path.Combine(build, "publish", rid);
    if (Directory.Exists(published)) Directory.Delete(published, true);
    var arguments = new List<string>
    {
        "publish", Path.Combine(root, "src", "Storybook", "Storybook.csproj"),
        "-c", "Release", "-r", rid, "--self-contained", "true", "-nologo", "-v", "q",
        "--artifacts-path", Path.Combine(build, "artifacts"), "-o", published,
        // no source tree to find: the content is next to the program
        "-p:StorybookRelease=true",
        "-p:DebugType=none", "-p:DebugSymbols=false", "-p:SatelliteResourceLanguages=en",
        // the scene reader's values are read with reflection
        "-p:JsonSerializerIsReflectionEnabledByDefault=true",
        // machine code made ahead for the book's own assemblies and the libraries it carries,
        // so that the first scenes do not wait for the JIT (the framework's comes made ahead)
        "-p:PublishReadyToRun=true",
    };
    if (trim)
    {
        // only the framework's assemblies are trimmed (they are made for it); the book's own
        // assembly and Raylib-cs are kept whole, because scenes name component types, fields
        // and operations that are found by reflection. The analysis warnings are about those
        // kept assemblies.
        arguments.AddRange(new[] { "-p:PublishTrimmed=true", "-p:TrimMode=partial", "-p:SuppressTrimAnalysisWarnings=true" });
    }
    if (Layout.IsWindows(rid))
    {
        string ico = Path.Combine(build, "Storybook.ico");
        File.WriteAllBytes(ico, Icons.Ico(src.Icons));
        // a window program with the book's icon: no console window opens beside the book (the
        // program's project turns this into its own output type; the libraries stay libraries)
        arguments.Add($"-p:StorybookWindowsIcon={ico}");
    }
    var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var process = Process.Start(start);
    var output = process.StandardOutput.ReadToEndAsync();
    var errors = process.StandardError.ReadToEndAsync();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        Console.Error.WriteLine(output.Result);
        Console.Error.WriteLine(errors.Result);
        Console.Error.WriteLine($"Release: {rid}: dotnet publish failed (exit code {process.ExitCode})");
        return null;
    }
    return published;
}

string MakeNotices(string rid)
{
    string assets = Path.Combine(build, "artifacts", "obj", "Storybook", "project.assets.json");
    string runtimePack = RuntimePack(rid, assets);
    return Notices.Generate(src, assets, runtimePack);
}

// the runtime pack the restore used for this target (from the assets file's package folders)
static string RuntimePack(string rid, string assets)
{
    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(assets));
    var folders = doc.RootElement.GetProperty("packageFolders").EnumerateObject().Select(p => p.Name);
    string version = typeof(object).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0];
    foreach (var folder in folders)
    {
        string packs = Path.Combine(folder, $"microsoft.netcore.app.runtime.{rid}");
        if (!Directory.Exists(packs)) continue;
        string exact = Path.Combine(packs, version ?? "");
        if (version != null && Directory.Exists(exact)) return exact;
        var newest = Directory.GetDirectories(packs).OrderBy(d => d, StringComparer.Ordinal).LastOrDefault();
        if (newest != null) return newest;
    }
    throw new DirectoryNotFoundException($"no .NET runtime pack for {rid} in the package folders");
}

// the last commit's time, so that archives of one commit are alike
long? GitTime()
{
    try
    {
        var start = new ProcessStartInfo("git", "log -1 --format=%ct") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start);
        string text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return p.ExitCode == 0 && long.TryParse(text, out var t) ? t : null;
    }
    catch (Exception) { return null; }
}

// a macOS bundle: natives no newer than Info.plist's minimum, then sealed, then the seal checked
static string MacFinish(string rid, string top)
{
    if (MacBundle.CheckMinimum(top) is { } late) return late;
    MacBundle.Seal(top);
    var problems = MacSealCheck.Verify(top);
    if (problems.Count > 0) return $"the sealed bundle does not verify: {string.Join("; ", problems.Take(5))}";
    var newest = MacBundle.Minimums(Path.Combine(top, "Contents"))[0];
    Console.WriteLine($"Release: {rid}: sealed ad hoc; natives need macOS {newest.minimum.ToString(2)} at most ({newest.file})");
    return null;
}

static int CheckMacSeals(string[] apps)
{
    int bad = 0;
    foreach (var app in apps)
    {
        var problems = MacSealCheck.Verify(app);
        foreach (var p in problems) Console.Error.WriteLine($"{app}: {p}");
        Console.WriteLine(problems.Count == 0 ? $"{app}: valid on disk, sealed, every signature and resource hash checked" : $"{app}: {problems.Count} problem(s)");
        if (problems.Count > 0) bad++;
    }
    return bad == 0 ? 0 : 3;
}

static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");

static int Fail(string message)
{
    Console.Error.WriteLine($"Release: {message}");
    return 1;
}
