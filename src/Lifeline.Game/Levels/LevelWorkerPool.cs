using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;

namespace Lifeline.Game.Levels;

/// <summary>Does level jobs, in this process or spread over several.</summary>
public interface ILevelJobRunner : IDisposable
{
    /// <summary>How many jobs run at once.</summary>
    int Workers { get; }

    Task<LevelJobResult> RunAsync(LevelJob job);
}

/// <summary>Level jobs one after the other in this process (tests, and machines with one core).</summary>
public sealed class InProcessLevelJobRunner : ILevelJobRunner
{
    private readonly LevelJobs _jobs;
    private readonly object _gate = new();

    public InProcessLevelJobRunner(string? contentRoot = null) => _jobs = new LevelJobs(contentRoot);

    public int Workers => 1;

    public Task<LevelJobResult> RunAsync(LevelJob job)
    {
        // The engine runtime is one per process: a job at a time.
        lock (_gate) return Task.FromResult(_jobs.Run(job));
    }

    public void Dispose() { }
}

/// <summary>
/// Level jobs spread over worker processes, one per core by default. The engine runtime is one per process, so
/// each worker is the game's own executable in its worker mode, reading jobs from its standard input and
/// answering each with one line. Every worker gets a data folder of its own, removed with the pool, so workers
/// never share saves. A worker that dies or hangs fails its job with the reason and is replaced.
/// </summary>
public sealed class LevelWorkerPool : ILevelJobRunner
{
    /// <summary>Marks a worker's answer line; anything else the worker prints is not an answer.</summary>
    public const string AnswerPrefix = "@@level-job ";

    /// <summary>Real seconds a single job may take before its worker is taken for hung.</summary>
    public const double JobLimitSeconds = 600;

    private readonly Func<string, ProcessStartInfo> _startInfo;
    private readonly Channel<(LevelJob Job, TaskCompletionSource<LevelJobResult> Done)> _queue =
        Channel.CreateUnbounded<(LevelJob, TaskCompletionSource<LevelJobResult>)>();
    private readonly List<Task> _loops = new();
    private readonly string _dataRoot;
    private bool _disposed;

    /// <param name="startInfo">How to start a worker, given the data folder it must use.</param>
    /// <param name="workers">Worker processes; 0 or less means one per core.</param>
    public LevelWorkerPool(Func<string, ProcessStartInfo> startInfo, int workers = 0)
    {
        _startInfo = startInfo;
        Workers = workers > 0 ? workers : System.Environment.ProcessorCount;
        _dataRoot = Path.Combine(Path.GetTempPath(), "lifeline-workers", Guid.NewGuid().ToString("N"));
        for (int i = 0; i < Workers; i++)
        {
            string dataDir = Path.Combine(_dataRoot, "worker-" + i);
            _loops.Add(Task.Factory.StartNew(() => WorkLoop(dataDir), TaskCreationOptions.LongRunning));
        }
    }

    public int Workers { get; }

    public Task<LevelJobResult> RunAsync(LevelJob job)
    {
        var done = new TaskCompletionSource<LevelJobResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite((job, done))) done.SetResult(LevelJobResult.Failed("the worker pool is closed"));
        return done.Task;
    }

    private void WorkLoop(string dataDir)
    {
        Worker? worker = null;
        try
        {
            // Started at once, so the workers warm up while the jobs are being worked out.
            try { worker = new Worker(_startInfo(dataDir), dataDir); }
            catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException) { }
            while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                if (!_queue.Reader.TryRead(out var item)) continue;
                LevelJobResult result;
                try
                {
                    worker ??= new Worker(_startInfo(dataDir), dataDir);
                    result = worker.Run(item.Job, out bool healthy);
                    if (!healthy)
                    {
                        worker.Dispose();
                        worker = null;
                    }
                }
                catch (Exception e)
                {
                    // Whatever went wrong, the job gets an answer and the next job a fresh worker.
                    result = LevelJobResult.Failed($"the level worker failed: {e.GetType().Name}: {e.Message}");
                    worker?.Dispose();
                    worker = null;
                }
                item.Done.TrySetResult(result);
            }
        }
        finally
        {
            worker?.Dispose();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.Writer.TryComplete();
        // Jobs still queued get an answer rather than waiting for ever.
        while (_queue.Reader.TryRead(out var item)) item.Done.TrySetResult(LevelJobResult.Failed("the worker pool was closed"));
        Task.WaitAll(_loops.ToArray(), TimeSpan.FromSeconds(30));
        try
        {
            if (Directory.Exists(_dataRoot)) Directory.Delete(_dataRoot, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>One worker process and its pipes.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private readonly Queue<string> _errors = new();

        public Worker(ProcessStartInfo start, string dataDir)
        {
            Directory.CreateDirectory(dataDir);
            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            _process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_errors)
                {
                    _errors.Enqueue(e.Data);
                    if (_errors.Count > 5) _errors.Dequeue();
                }
            };
            _process.BeginErrorReadLine();
        }

        /// <summary>Runs the job; <paramref name="healthy"/> is false when the worker must be replaced.</summary>
        public LevelJobResult Run(LevelJob job, out bool healthy)
        {
            healthy = false;
            try
            {
                _process.StandardInput.WriteLine(JsonSerializer.Serialize(job, LevelJobs.Json));
                _process.StandardInput.Flush();
            }
            catch (IOException)
            {
                return LevelJobResult.Failed(Stopped());
            }
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(JobLimitSeconds));
            while (true)
            {
                string? line;
                try
                {
                    line = _process.StandardOutput.ReadLineAsync(limit.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException)
                {
                    return LevelJobResult.Failed($"level {job.Level}: the level worker took more than {JobLimitSeconds:0} s and was stopped");
                }
                if (line == null) return LevelJobResult.Failed(Stopped());
                if (!line.StartsWith(AnswerPrefix, StringComparison.Ordinal)) continue;
                var result = JsonSerializer.Deserialize<LevelJobResult>(line.AsSpan(AnswerPrefix.Length), LevelJobs.Json);
                healthy = true;
                return result ?? LevelJobResult.Failed("the level worker gave an empty answer");
            }
        }

        private string Stopped()
        {
            _process.WaitForExit(2000);
            string code = _process.HasExited ? $"exit code {_process.ExitCode}" : "no answer";
            string last;
            lock (_errors) last = string.Join(" / ", _errors);
            return $"the level worker stopped ({code}){(last.Length > 0 ? ": " + last : "")}";
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            _process.Dispose();
        }
    }
}

/// <summary>The worker side: jobs read one per line, each answered with one line.</summary>
public static class LevelWorkerLoop
{
    public static void Run(TextReader input, TextWriter output, string? contentRoot = null)
    {
        var jobs = new LevelJobs(contentRoot);
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            LevelJobResult result;
            try
            {
                var job = JsonSerializer.Deserialize<LevelJob>(line, LevelJobs.Json);
                result = job == null ? LevelJobResult.Failed("an empty job") : jobs.Run(job);
            }
            catch (JsonException e)
            {
                result = LevelJobResult.Failed($"a job that cannot be read: {e.Message}");
            }
            output.WriteLine(AnswerPrefixed(result));
            output.Flush();
        }
    }

    private static string AnswerPrefixed(LevelJobResult result) =>
        LevelWorkerPool.AnswerPrefix + JsonSerializer.Serialize(result, LevelJobs.Json);
}
