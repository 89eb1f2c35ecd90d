/*
 * Plays seeded matches one after another and prints three tables and the time taken. Main reads
 * the options and walks profiles, opponents and Wardens; each table row or cell builds a session
 * config and hands it to Run, which steps a new simulation until it has a winner or runs out of
 * ticks. Tally.Of repeats Run over a range of seeds and sums the outcomes. Throughout, Blue means
 * Bottom won, Red means Top won, and anything else counts as unfinished.
 */
using System.Diagnostics;
using System.Globalization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Tools.BotMatches;

/// <summary>
/// Simulated one-ball matches for tuning the bot, with no window and no clock. It prints Markdown tables: each
/// difficulty (and the default settings) on Top against scripted players on Bottom, the same at seed 0 (every local
/// match uses it) for each of the bot's Wardens, and bot against bot with equal settings and Wardens for the balance
/// of the two sides. The player keeps the default Warden and the bot draws its Warden from the roster by seed, as a
/// local match does. Usage: BotMatches [--matches N] [--balance N] [--board Standard] [--first-seed S] [--minutes M]
/// </summary>
public static class Program
{
    private const ushort StartTick = 10;

    public static int Main(string[] args)
    {
        int matches = Read(args, "--matches", 300);
        int balance = Read(args, "--balance", 1000);
        int firstSeed = Read(args, "--first-seed", 1);
        // Minutes become ticks at 60 a second, so 10 gives 36000. This must agree with tickRate in
        // Session, as must the 3600 in the heading and the 60.0 in Tally.
        int maxTicks = Read(args, "--minutes", 10) * 60 * 60;
        // A missing --board means Standard, while an unknown name ends the run with exit code 2
        // before a match is played.
        if (!Enum.TryParse<BoardType>(ReadText(args, "--board") ?? nameof(BoardType.Standard), ignoreCase: true, out var board))
        {
            Console.Error.WriteLine("--board must be Tutorial, Small, Standard, Extended or Crown.");
            return 2;
        }

        var clock = Stopwatch.StartNew();
        Console.WriteLine(Invariant($"Bot on Top against scripted players on Bottom: {board}, one ball, seeds {firstSeed}..{firstSeed + matches - 1}, at most {maxTicks / 3600} min a match"));
        Console.WriteLine();
        Console.WriteLine("| Bot | Opponent | Bot wins | Opponent wins | Unfinished | Bot win rate | Mean length |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var (name, behaviour) in Profiles)
        {
            foreach (var opponent in Opponents)
            {
                // The win rate here is out of all matches, so unfinished ones lower it: 200 wins,
                // 50 losses and 50 unfinished give 67%. The side balance table leaves unfinished
                // matches out, and the same numbers would give 80%.
                var tally = Tally.Of(firstSeed, matches, seed => Run(AgainstScripted(board, seed, Warden(seed), behaviour), opponent, seed, maxTicks));
                Console.WriteLine(Invariant($"| {name} | {Describe(opponent)} | {tally.Top} | {tally.Bottom} | {tally.Unfinished} | {Percent(tally.Top, matches)} | {tally.MeanSeconds:F0} s |"));
            }
        }

        Console.WriteLine();
        Console.WriteLine(Invariant($"Seed 0 (a local match), {board}: the winner for each of the bot's Wardens"));
        Console.WriteLine();
        Console.WriteLine("| Bot | Opponent | " + string.Join(" | ", VaskSharedIds.Wardens.LaunchRoster) + " |");
        Console.WriteLine("|---|---|" + string.Concat(Enumerable.Repeat("---|", VaskSharedIds.Wardens.LaunchRoster.Count)));
        foreach (var (name, behaviour) in Profiles)
        {
            foreach (var opponent in Opponents)
            {
                // Select is lazy: these matches run when string.Join reads the cells below. Each
                // cell is a single match, since the seed is fixed at 0.
                var cells = VaskSharedIds.Wardens.LaunchRoster.Select(warden =>
                    Run(AgainstScripted(board, 0, warden, behaviour), opponent, 0, maxTicks).Winner switch
                    {
                        BrickFaction.Red => "bot",
                        BrickFaction.Blue => "player",
                        _ => "-",
                    });
                Console.WriteLine($"| {name} | {Describe(opponent)} | {string.Join(" | ", cells)} |");
            }
        }

        Console.WriteLine();
        Console.WriteLine(Invariant($"Side balance: bot against bot with equal settings and Wardens, one ball, seeds {firstSeed}..{firstSeed + balance - 1}"));
        Console.WriteLine();
        Console.WriteLine("| Settings | Board | Warden | Bottom wins | Top wins | Unfinished | Top share |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        int bottomTotal = 0, topTotal = 0;
        foreach (var (name, behaviour) in Profiles)
        {
            // Small is played beside the chosen board, and only once when it is the chosen board.
            foreach (var b in board == BoardType.Small ? new[] { board } : new[] { BoardType.Small, board })
            {
                foreach (var warden in VaskSharedIds.Wardens.LaunchRoster)
                {
                    // Opponent.Bot makes Run queue no input, because the config already holds a
                    // bot for each slot.
                    var tally = Tally.Of(firstSeed, balance, seed => Run(BotAgainstBot(b, seed, warden, behaviour), Opponent.Bot, seed, maxTicks));
                    bottomTotal += tally.Bottom;
                    topTotal += tally.Top;
                    Console.WriteLine(Invariant($"| {name} | {b} | {warden} | {tally.Bottom} | {tally.Top} | {tally.Unfinished} | {Percent(tally.Top, tally.Top + tally.Bottom)} |"));
                }
            }
        }

        Console.WriteLine(Invariant($"| all | | | {bottomTotal} | {topTotal} | | {Percent(topTotal, topTotal + bottomTotal)} |"));
        Console.WriteLine();
        Console.WriteLine(Invariant($"({clock.Elapsed.TotalSeconds:F0} s)"));
        return 0;
    }

    /// <summary>
    /// Bot is left out of Opponents, as it stands for a Bottom player that the session itself
    /// controls.
    /// </summary>
    private enum Opponent { Bot, Still, Tracker, VariedTracker, Striker }

    private static readonly Opponent[] Opponents = { Opponent.Still, Opponent.Tracker, Opponent.VariedTracker, Opponent.Striker };

    private static readonly (string Name, ServerBotBehaviourSettings Behaviour)[] Profiles =
    {
        ("default", ServerBotBehaviourSettings.CreateDefault()),
        ("Easy", BotDifficultySettings.Easy()),
        ("Normal", BotDifficultySettings.Normal()),
        ("Hard", BotDifficultySettings.Hard()),
    };

    private static string Describe(Opponent opponent) => opponent switch
    {
        Opponent.Still => "never moves, serves at once",
        Opponent.Tracker => "tracks the ball, meets it squarely",
        Opponent.VariedTracker => "tracks the ball, meets it up to 0.35 off the middle",
        Opponent.Striker => "tracks the ball, strikes off-centre on purpose",
        _ => "bot",
    };

    /// <summary>
    /// Winner is Neutral when the tick limit ended the match, and Ticks is then the full limit.
    /// </summary>
    private readonly record struct Outcome(BrickFaction Winner, int Ticks);

    private readonly record struct Tally(int Bottom, int Top, int Unfinished, double MeanSeconds)
    {
        /// <summary>
        /// Plays seeds firstSeed to firstSeed + count - 1, so 1 and 300 cover 1..300. The same
        /// range for each row means that opponents and profiles meet the same seeds.
        /// </summary>
        public static Tally Of(int firstSeed, int count, Func<int, Outcome> play)
        {
            int bottom = 0, top = 0, unfinished = 0;
            long ticks = 0;
            for (int seed = firstSeed; seed < firstSeed + count; seed++)
            {
                var outcome = play(seed);
                ticks += outcome.Ticks;
                if (outcome.Winner == BrickFaction.Blue) bottom++;
                else if (outcome.Winner == BrickFaction.Red) top++;
                else unfinished++;
            }

            // Unfinished matches count towards the mean with their full length. Matches of 3600
            // and 7200 ticks give 10800 / 60 / 2 = 90 s. The lower bound of 1 avoids dividing by
            // zero when no matches are asked for.
            return new Tally(bottom, top, unfinished, ticks / 60.0 / Math.Max(count, 1));
        }
    }

    /// <summary>
    /// Consecutive seeds cycle through the roster, starting again after the last Warden. The index
    /// can't be negative because Read accepts digits only.
    /// </summary>
    private static string Warden(int seed) => VaskSharedIds.Wardens.LaunchRoster[seed % VaskSharedIds.Wardens.LaunchRoster.Count];

    private static ServerBotConfig Bot(NetworkPlayerSlot slot, string wardenId, ServerBotBehaviourSettings behaviour) => new()
    {
        playerSlot = slot,
        playerId = slot == NetworkPlayerSlot.Top ? "bot-top" : "bot-bottom",
        fixedElo = 1000,
        wardenId = wardenId,
        behaviour = behaviour,
    };

    private static ServerSessionConfig Session(BoardType board, int seed, WardenAbilityKind bottom, WardenAbilityKind top, ServerBotConfig[] bots) => new()
    {
        sessionId = "bot-matches",
        playerMode = PlayerMode.PvAI,
        gameType = GameType.SingleBall,
        boardType = board,
        maxPlayers = 2,
        tickRate = 60,
        snapshotRate = 60,
        matchSeed = (uint)seed,
        botConfigs = bots,
        bottomManualAbilityKind = bottom,
        topManualAbilityKind = top,
    };

    /// <summary>
    /// Only Top gets a bot config; Bottom is moved by the input that Run queues. Top's ability must
    /// come from the same Warden as its bot, so both are taken from one argument.
    /// </summary>
    private static ServerSessionConfig AgainstScripted(BoardType board, int seed, string warden, ServerBotBehaviourSettings behaviour) =>
        Session(board, seed, WardenAbilityKind.Equaliser, new WardenVisualLoadout(warden, null).AbilityKind,
            new[] { Bot(NetworkPlayerSlot.Top, warden, behaviour) });

    private static ServerSessionConfig BotAgainstBot(BoardType board, int seed, string warden, ServerBotBehaviourSettings behaviour)
    {
        var kind = new WardenVisualLoadout(warden, null).AbilityKind;
        return Session(board, seed, kind, kind, new[] { Bot(NetworkPlayerSlot.Bottom, warden, behaviour), Bot(NetworkPlayerSlot.Top, warden, behaviour) });
    }

    private static Outcome Run(ServerSessionConfig config, Opponent opponent, int seed, int maxTicks)
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(StartTick);
        // Both players are made anew for each match, so nothing they remember reaches the next
        // one. Only VariedTracker gets the 0.35 spread that Describe reports; change the two
        // together.
        var tracker = new TrackingPlayer(NetworkPlayerSlot.Bottom, (uint)seed, opponent == Opponent.VariedTracker ? 0.35f : 0f);
        var striker = new ScriptedPlayer(NetworkPlayerSlot.Bottom);
        for (int played = 0; played < maxTicks; played++)
        {
            // The tick number wraps to 0 after 65535, while played goes on counting. A limit of 18
            // minutes (64800 ticks) stays below that, and 19 minutes (68400) passes it.
            ushort tick = unchecked((ushort)played);
            switch (opponent)
            {
                case Opponent.Still:
                    simulation.QueueInput(NetworkPlayerSlot.Bottom, TrackingPlayer.StandStill(NetworkPlayerSlot.Bottom, tick));
                    break;
                case Opponent.Tracker or Opponent.VariedTracker:
                    simulation.QueueInput(NetworkPlayerSlot.Bottom, tracker.BuildSample(simulation, tick));
                    break;
                case Opponent.Striker:
                    simulation.QueueInput(NetworkPlayerSlot.Bottom, striker.BuildSample(simulation, tick));
                    break;
            }

            // Input for a tick has to be queued before that tick is simulated, and the result is
            // looked for straight after it.
            simulation.Tick(tick);
            if (simulation.TryConsumeMatchResult(out var winner))
            {
                // played counts from 0, so a match decided in the first pass lasted 1 tick.
                return new Outcome(winner, played + 1);
            }
        }

        return new Outcome(BrickFaction.Neutral, maxTicks);
    }

    /// <summary>
    /// The 100.0 keeps the division from being done in integers: 1 of 3 gives 33%. With nothing to
    /// divide by, the cell shows a dash.
    /// </summary>
    private static string Percent(int part, int whole) => whole == 0 ? "-" : Invariant($"{100.0 * part / whole:F0}%");

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a string
    /// parameter would arrive already formatted for the machine's culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// NumberStyles.None allows digits only, so a sign, a space, a value too large for int or a
    /// missing value all give the fallback without a message.
    /// </summary>
    private static int Read(string[] args, string name, int fallback) =>
        int.TryParse(ReadText(args, name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    private static string? ReadText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        // A name that comes last has no value after it and counts as absent.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
