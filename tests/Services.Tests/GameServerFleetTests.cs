using System.Collections.Concurrent;
using System.Diagnostics;

namespace VaskKrevlin.Services.Tests;

/// <summary>The stand-in's fleet with small shell programs in place of game servers.</summary>
public sealed class GameServerFleetTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "vask-fleet-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> lines = new();

    public GameServerFleetTests() => Directory.CreateDirectory(directory);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private StandInOptions Options(string script, int atStart, int max, double firstDelay = 0.4)
    {
        var path = Path.Combine(directory, "server.sh");
        File.WriteAllText(path, script);
        return new StandInOptions
        {
            DataDirectory = directory,
            GameServerCommand = "/bin/sh",
            GameServerArguments = path,
            GameServersAtStart = atStart,
            MaxGameServers = max,
            GameServerRestartDelaySeconds = firstDelay,
            GameServerMaxRestartDelaySeconds = 30,
            GameServerCheckIntervalSeconds = 0.05,
            LogSink = lines.Enqueue,
        };
    }

    private static bool Eventually(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return condition();
    }

    [Fact]
    public void Servers_that_exit_at_start_are_started_again_with_a_growing_pause_and_the_reason_is_logged()
    {
        // The fleet's clock is the test's: each pause is stepped through by hand, so a slow machine changes nothing.
        var clock = new ManualClock();
        var options = Options("echo 'port 1 is taken' >&2\nexit 3\n", atStart: 1, max: 2);
        options.Clock = clock;
        using var fleet = new GameServerFleet(options, "token");
        fleet.Configure("https://localhost:1/vask-krevlin", "cert.pem");
        Assert.True(Eventually(() => fleet.Exits == 1, 30));

        // Pauses of 0.4, 0.8 and 1.6 s: four starts in three seconds, where polling alone made one a tick.
        var elapsed = TimeSpan.Zero;
        foreach (var pause in new[] { 0.4, 0.8, 1.6 })
        {
            var starts = fleet.Starts;
            clock.Advance(TimeSpan.FromSeconds(pause - 0.01));
            elapsed += TimeSpan.FromSeconds(pause);
            Assert.False(fleet.TryLaunch(), $"started again {pause - 0.01:0.00} s into a {pause} s pause");
            Assert.Equal(starts, fleet.Starts);
            clock.Advance(TimeSpan.FromSeconds(0.01));
            Assert.True(Eventually(() => fleet.Starts == starts + 1 && fleet.Exits == starts + 1, 30), $"no start after the {pause} s pause");
        }

        clock.Advance(TimeSpan.FromSeconds(3) - elapsed);
        Assert.Equal(4, fleet.Starts);
        var exit = lines.First(l => l.Contains("exited with code 3", StringComparison.Ordinal));
        Assert.Contains("port 1 is taken", exit, StringComparison.Ordinal);
        Assert.Contains("next start in", exit, StringComparison.Ordinal);

        // A call from matchmaking is held back just the same.
        var held = fleet.Starts;
        Assert.False(fleet.TryLaunch());
        Assert.Equal(held, fleet.Starts);
    }

    [Fact]
    public void The_pause_after_failed_starts_stops_growing_at_the_longest()
    {
        var clock = new ManualClock();
        var options = Options("exit 3\n", atStart: 1, max: 2);
        options.GameServerMaxRestartDelaySeconds = 1.5;
        options.Clock = clock;
        using var fleet = new GameServerFleet(options, "token");
        fleet.Configure("https://localhost:1/vask-krevlin", "cert.pem");

        // 0.4 and 0.8 s, then the longest (1.5 s, not 1.6 and 3.2) for every further failed start.
        var pauses = new[] { 0.4, 0.8, 1.5, 1.5 };
        for (var start = 1; start <= pauses.Length; start++)
        {
            Assert.True(Eventually(() => fleet.Starts == start && fleet.Exits == start, 30), $"start {start}: {fleet.Starts} starts, {fleet.Exits} exits");
            clock.Advance(TimeSpan.FromSeconds(pauses[start - 1] - 0.01));
            Assert.False(fleet.TryLaunch(), $"started again within the pause after failed start {start}");
            clock.Advance(TimeSpan.FromSeconds(0.01));
        }

        Assert.True(Eventually(() => fleet.Starts == pauses.Length + 1, 30));
    }

    [Fact]
    public void Every_exit_line_carries_the_servers_last_error_output_however_soon_it_exits()
    {
        // Servers that fail at once can exit before the fleet reads their output; each start here is one.
        const int servers = 24;
        var options = Options("echo \"server $$ cannot start\" >&2\nexit 4\n", atStart: 0, max: servers);
        options.Clock = new ManualClock();
        using var fleet = new GameServerFleet(options, "token");
        fleet.Configure("https://localhost:1/vask-krevlin", "cert.pem");
        var launched = 0;
        while (launched < servers && fleet.TryLaunch())
        {
            launched++;
        }

        Assert.True(launched > 1);
        Assert.True(Eventually(() => fleet.Exits == launched, 30));
        var exits = lines.Where(l => l.Contains("exited with code 4", StringComparison.Ordinal)).ToList();
        Assert.Equal(launched, exits.Count);
        Assert.All(exits, l => Assert.Contains("cannot start", l, StringComparison.Ordinal));
    }

    [Fact]
    public void The_cap_holds_and_a_server_that_goes_is_replaced_to_keep_the_minimum()
    {
        // Each server runs until the test names its process id.
        using var fleet = new GameServerFleet(Options($"while [ ! -e {directory}/exit-$$ ]; do sleep 0.05; done\nexit 0\n", atStart: 2, max: 2, firstDelay: 0.1), "token");
        fleet.Configure("https://localhost:1/vask-krevlin", "cert.pem");
        Assert.True(Eventually(() => fleet.Count == 2, 30));
        Assert.False(fleet.TryLaunch());
        Assert.Equal(2, fleet.Starts);

        // Both exit after they registered: no failed start, so they are replaced at once.
        foreach (var provision in fleet.Live())
        {
            fleet.MarkRegistered(provision.RequestId);
            File.WriteAllText(Path.Combine(directory, "exit-" + provision.Process!.Id), string.Empty);
        }

        Assert.True(Eventually(() => fleet.Exits == 2 && fleet.Starts == 4 && fleet.Count == 2, 30));
        Assert.DoesNotContain(lines, l => l.Contains("next start in", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("exited with code 0", StringComparison.Ordinal) && l.Contains("no error output", StringComparison.Ordinal));
    }

    [Fact]
    public void Looks_at_the_minimum_that_overlap_start_one_server_between_them()
    {
        // The keeper's timer calls overlap on a slow machine; each used to see the fleet below its minimum.
        // No minimum while configuring, so the timer stays off and only the calls below look.
        var options = Options($"while [ ! -e {directory}/exit-$$ ]; do sleep 0.05; done\nexit 0\n", atStart: 0, max: 8);
        using var fleet = new GameServerFleet(options, "token");
        fleet.Configure("https://localhost:1/vask-krevlin", "cert.pem");
        options.GameServersAtStart = 1;
        using var together = new Barrier(8);
        var callers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            together.SignalAndWait();
            fleet.KeepMinimum();
        })).ToList();
        callers.ForEach(t => t.Start());
        callers.ForEach(t => t.Join());

        Assert.True(Eventually(() => fleet.Count >= 1, 30));
        Thread.Sleep(200);
        Assert.Equal(1, fleet.Starts);
        Assert.Equal(1, fleet.Count);
        foreach (var provision in fleet.Live())
        {
            File.WriteAllText(Path.Combine(directory, "exit-" + provision.Process!.Id), string.Empty);
        }
    }

    [Fact]
    public void Stopping_the_fleet_ends_its_servers_and_a_server_sees_its_input_close()
    {
        // The server stops itself when its input closes, as the game server does when its fleet is gone.
        var closed = Path.Combine(directory, "input-closed");
        using var fleet = new GameServerFleet(Options($"cat >/dev/null\ntouch {closed}\nexit 0\n", atStart: 1, max: 1), "token");
        fleet.Configure("https://localhost:1/vask-krevlin", "cert.pem");
        Assert.True(Eventually(() => fleet.Count == 1, 30));
        var pid = fleet.Live().Single().Process!.Id;

        fleet.Dispose();
        Assert.True(File.Exists(closed));
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
        Assert.False(fleet.TryLaunch());
    }
}
