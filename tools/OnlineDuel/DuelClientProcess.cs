using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>One game client run with "--duel-client" in its own process, with its own prefs, data and log folders.</summary>
public sealed class DuelClientProcess : IDisposable
{
    public const string LinePrefix = "duel-client ";

    private readonly Process process;
    private readonly ConcurrentQueue<string> otherLines = new();
    private readonly Action<string>? echo;
    private readonly object gate = new();
    private readonly List<(string Event, Dictionary<string, string> Fields, double At)> events = new();
    private readonly Stopwatch clock;
    private readonly Dictionary<string, Action> handlers = new(StringComparer.Ordinal);

    public DuelClientProcess(string name, string script, IReadOnlyDictionary<string, string> environment, IEnumerable<string> arguments, Stopwatch clock, Action<string>? echo)
    {
        Name = name;
        Script = script;
        this.clock = clock;
        this.echo = echo;
        Folder = Path.Combine(Path.GetTempPath(), "vask-duel-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        var start = new ProcessStartInfo(DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(GameProgramPath);
        start.ArgumentList.Add("--duel-client");
        start.ArgumentList.Add("--script");
        start.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Two clients on one machine must not share a guest account, saved settings or log files.
        start.Environment["VASK_PREFS_DIR"] = Path.Combine(Folder, "prefs");
        start.Environment["VASK_DATA_DIR"] = Path.Combine(Folder, "data");
        start.Environment["VASK_LOG_DIR"] = Path.Combine(Folder, "logs");
        // The client stops when this process's end closes its input, killed or not.
        start.Environment["VASKKREVLIN_STOP_WITH_STDIN"] = "1";
        foreach (var pair in environment)
        {
            start.Environment[pair.Key] = pair.Value;
        }

        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public string Script { get; }

    public string Folder { get; }

    public bool HasExited => process.HasExited;

    /// <summary>The duel killed this client on purpose.</summary>
    public bool Killed { get; private set; }

    /// <summary>The player its proxy is keyed by: on the relay path the game services' player, else the account's.</summary>
    public string PlayerId => Field("relay-signed-in", "player") ?? Field("signed-in", "player") ?? string.Empty;

    /// <summary>"Bottom" or "Top" once admitted.</summary>
    public string Slot => Field("connected", "slot") ?? string.Empty;

    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";

    public static string GameProgramPath => Path.Combine(AppContext.BaseDirectory, "VaskKrevlin.dll");

    public bool Has(string name) => FindEvent(name) != null;

    /// <summary>Seconds since the duel began when the duel killed this client (-1: not killed).</summary>
    public double KilledAt { get; private set; } = -1;

    /// <summary>"bottom: signed-in@3.1 queued@3.4 ... over@41.0 (played 24.3)": when each progress line came, for a failure report.</summary>
    public string Timeline()
    {
        lock (gate)
        {
            var seen = events.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Event}@{e.At:0.0}")
                + (e.Fields.TryGetValue("played_s", out var played) ? " (played " + played + ")" : string.Empty));
            return Name + ": " + string.Join(' ', seen) + (KilledAt >= 0 ? string.Create(CultureInfo.InvariantCulture, $" killed@{KilledAt:0.0}") : string.Empty);
        }
    }

    /// <summary>A field of the first line of that event ("over" -> "result"), or null.</summary>
    public string? Field(string name, string field) => FindEvent(name) is { } e && e.Fields.TryGetValue(field, out var value) ? value : null;

    public double? FieldNumber(string name, string field) =>
        double.TryParse(Field(name, field), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>Seconds since the duel began when that event's line came.</summary>
    public double? At(string name) => FindEvent(name)?.At;

    /// <summary>The end of this client: over, left, no-show or failed.</summary>
    public string? Ending => new[] { "over", "left", "no-show", "failed" }.FirstOrDefault(Has);

    /// <summary>The client's last lines that were not progress lines (its log), for a failure report.</summary>
    public string Tail(int count) => string.Join(" | ", otherLines.TakeLast(count));

    public void Kill()
    {
        Killed = true;
        KilledAt = clock.Elapsed.TotalSeconds;
        Stop();
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Stop()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private (string Event, Dictionary<string, string> Fields, double At)? FindEvent(string name)
    {
        lock (gate)
        {
            return FindEventLocked(name);
        }
    }

    private (string Event, Dictionary<string, string> Fields, double At)? FindEventLocked(string name)
    {
        foreach (var e in events)
        {
            if (e.Event == name)
            {
                return e;
            }
        }

        return null;
    }

    private void Take(string? line)
    {
        if (line == null)
        {
            return;
        }

        if (!line.StartsWith(LinePrefix, StringComparison.Ordinal))
        {
            otherLines.Enqueue(line);
            while (otherLines.Count > 200 && otherLines.TryDequeue(out _))
            {
            }

            return;
        }

        echo?.Invoke($"[{Name}] {line}");
        var (name, fields) = ParseLine(line[LinePrefix.Length..]);
        Action? handler;
        lock (gate)
        {
            events.Add((name, fields, clock.Elapsed.TotalSeconds));
            handlers.Remove(name, out handler);
        }

        handler?.Invoke();
    }

    /// <summary>Runs once when the client first prints that event (at once if it already has).</summary>
    public void OnEvent(string name, Action action)
    {
        lock (gate)
        {
            if (FindEventLocked(name) == null)
            {
                handlers[name] = action;
                return;
            }
        }

        action();
    }

    /// <summary>"over result=Victory message=\"a b\"" -> ("over", {result: Victory, message: a b}).</summary>
    public static (string Event, Dictionary<string, string> Fields) ParseLine(string text)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var space = text.IndexOf(' ');
        var name = space < 0 ? text : text[..space];
        var i = space < 0 ? text.Length : space + 1;
        while (i < text.Length)
        {
            var equals = text.IndexOf('=', i);
            if (equals < 0)
            {
                break;
            }

            var key = text[i..equals].Trim();
            string value;
            if (equals + 1 < text.Length && text[equals + 1] == '"')
            {
                var close = text.IndexOf('"', equals + 2);
                close = close < 0 ? text.Length : close;
                value = text[(equals + 2)..close];
                i = Math.Min(text.Length, close + 2);
            }
            else
            {
                var end = text.IndexOf(' ', equals);
                end = end < 0 ? text.Length : end;
                value = text[(equals + 1)..end];
                i = end + 1;
            }

            fields[key] = value;
        }

        return (name, fields);
    }
}
