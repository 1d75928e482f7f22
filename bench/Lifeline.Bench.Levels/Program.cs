/*
 * Starts the built game as child processes through Time, which measures wall time with process
 * start-up included and hands back the printed output. The analysis runs come first and write JSON
 * tables; the last of the default-worker runs supplies the per-level figures and the level count
 * by which the check times are later divided. Tables and the children's data folder live in one
 * scratch folder, which is removed at the end even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// Level tools benchmark: the built game run as a level designer runs it. Times the analysis of every level of the
// build list (--analyze-levels on all cores) and the level check serial (--workers 1) against parallel (all
// cores), several runs each, and prints medians, the ratio and the per-level figures of the analysis.
//   dotnet run -c Release --project bench/Lifeline.Bench.Levels [-- --runs N]
int runs = 3;
// A missing, unreadable or non-positive number leaves the default of 3, so at least one run is
// made and the medians have a value.
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0) runs = n;

string exe = Path.Combine(AppContext.BaseDirectory, "Lifeline.dll");
string scratch = Directory.CreateTempSubdirectory("lifeline-bench-levels").FullName;
// Keeps a decimal point in the tables whatever the culture of the machine.
var c = CultureInfo.InvariantCulture;
Console.WriteLine($"level tools on {Environment.ProcessorCount} cores, {runs} run(s) each; game: {exe}");

try
{
    var analysis = new List<double>();
    JsonElement lastReport = default;
    for (int r = 0; r < runs; r++)
    {
        string table = Path.Combine(scratch, $"analysis-{r}.json");
        // The printed output is dropped because the result is read from the table file.
        double seconds = Time($"--analyze-levels --out \"{table}\"", out _);
        analysis.Add(seconds);
        // Clone makes the element independent of its JsonDocument, so it can be used after the
        // loop.
        lastReport = JsonDocument.Parse(File.ReadAllText(table)).RootElement.Clone();
        Console.WriteLine(string.Format(c, "  analysis run {0}: {1:0.0} s", r + 1, seconds));
    }

    // The goal is stated for an 8-core machine: the same analysis on 8 workers.
    string eightTable = Path.Combine(scratch, "analysis-8.json");
    // A single run, not a median; only its time is used.
    double onEight = Time($"--analyze-levels --workers 8 --out \"{eightTable}\"", out _);
    Console.WriteLine(string.Format(c, "  analysis on 8 workers: {0:0.0} s", onEight));

    var serial = new List<double>();
    var parallel = new List<double>();
    for (int r = 0; r < runs; r++)
    {
        // Serial and parallel runs alternate, so a slow change in machine load touches both series
        // alike.
        serial.Add(Time("--headless --check-levels --workers 1", out string serialOut));
        parallel.Add(Time("--headless --check-levels", out string parallelOut));
        // The number of workers must not change what the check prints; a difference is only
        // reported and the times still count.
        if (serialOut != parallelOut) Console.WriteLine("  WARNING: the parallel check printed something else than the serial one");
        Console.WriteLine(string.Format(c, "  check run {0}: serial {1:0.0} s, parallel {2:0.0} s", r + 1, serial[^1], parallel[^1]));
    }

    var levels = lastReport.GetProperty("levels").EnumerateArray().ToList();
    int plays = lastReport.GetProperty("plays").GetInt32();
    int workers = lastReport.GetProperty("workers").GetInt32();
    Console.WriteLine();
    Console.WriteLine(string.Format(c, "analysis of all {0} levels ({1} plays on {2} workers): median {3:0.0} s wall (goal < 180 s on 8 cores)",
        levels.Count, plays, workers, Median(analysis)));
    Console.WriteLine(string.Format(c, "  {0,-22} {1,8} {2,7} {3,10} {4,10} {5,9}", "level", "choices", "plays", "work s", "s/play", "verdict"));
    foreach (var level in levels)
    {
        // Falls back to the id for a level reported without a scene.
        string name = level.TryGetProperty("scene", out var scene) ? scene.GetString()! : level.GetProperty("id").GetString()!;
        int choices = level.TryGetProperty("choices", out var list) ? list.GetArrayLength() : 0;
        // One play per seed of each choice: choices with 5 and 3 seeds make 8 plays. The zero test
        // also keeps EnumerateArray away from an element that was never found, where it would
        // throw.
        int levelPlays = choices == 0 ? 0 : list.EnumerateArray().Sum(ch => ch.GetProperty("seeds").GetArrayLength());
        double work = level.GetProperty("workSeconds").GetDouble();
        string verdict = level.TryGetProperty("verdict", out var v) ? v.GetString()! : "error";
        // A level without plays shows 0 instead of a division by zero.
        Console.WriteLine(string.Format(c, "  {0,-22} {1,8} {2,7} {3,10:0.0} {4,10:0.000} {5,9}", name, choices, levelPlays, work,
            levelPlays > 0 ? work / levelPlays : 0, verdict));
    }
    double totalWork = levels.Sum(l => l.GetProperty("workSeconds").GetDouble());
    // Dividing by 8 assumes a perfectly even spread; the measured time is printed beside it for
    // comparison.
    Console.WriteLine(string.Format(c, "  work in all {0:0.0} s; on 8 cores that is about {1:0} s of wall time; measured on 8 workers: {2:0.0} s", totalWork, totalWork / 8, onEight));
    Console.WriteLine();
    Console.WriteLine(string.Format(c, "--check-levels over {0} levels: serial median {1:0.0} s ({2:0.00} s a level), parallel median {3:0.0} s ({4:0.00} s a level), {5:0.0}x faster",
        levels.Count, Median(serial), Median(serial) / levels.Count, Median(parallel), Median(parallel) / levels.Count, Median(serial) / Median(parallel)));
    // Scales the time per level: 100 levels taking 20 s in parallel and 200 s serial give about 39
    // s for 193 levels, and 48 s for the serial work over 8 cores.
    Console.WriteLine(string.Format(c, "  193 levels in proportion: about {0:0} s parallel; the serial work of 193 levels spread over 8 cores: about {1:0} s (goal <= 60 s on 8 cores)",
        Median(parallel) / levels.Count * 193, Median(serial) / levels.Count * 193 / 8));
    Console.WriteLine(string.Format(c, "  machine load when done: {0}", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown"));
}
finally
{
    // Cleaning up is best effort, so a file still in use does not hide the results.
    try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
}
return 0;

double Time(string arguments, out string stdout)
{
    // The paths are quoted because they may contain spaces.
    var start = new ProcessStartInfo("dotnet", $"\"{exe}\" {arguments}")
    {
        RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        WorkingDirectory = AppContext.BaseDirectory,
    };
    // All children share this data folder inside the scratch folder, so it goes away with it.
    start.Environment["LIFELINE_DATA_DIR"] = Path.Combine(scratch, "data");
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    // Standard error is drained in the background while standard output is read. Otherwise a child
    // that fills the error pipe would block, and the read below would wait for it forever.
    var err = process.StandardError.ReadToEndAsync();
    stdout = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    double seconds = clock.Elapsed.TotalSeconds;
    // A failed check is reported but its time is still returned; a non-zero exit of an analysis
    // run is passed over in silence.
    if (process.ExitCode != 0 && !arguments.StartsWith("--analyze", StringComparison.Ordinal))
        Console.WriteLine($"  {arguments} exited with {process.ExitCode}: {err.Result.Trim()}");
    return seconds;
}

// Averages the two middle values of an even count, so 1, 2, 3, 10 gives 2.5. It sorts a copy and
// needs at least one value.
static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
