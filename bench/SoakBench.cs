using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Game;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;
using static FormationRun.Bench.BenchArgs;

namespace FormationRun.Bench;

/// <summary>
/// Random play for a while: level after level (1 to the last, round and round), each run with a seed and a finger of
/// its own drawn from one seeded generator, played headless in-process at 60 frames per second until its win or fail
/// panel shows. Counts the exceptions (thrown out of a frame or logged as errors), the frames in which a team member or
/// group body had a non-finite position or velocity, and the stalls: runs whose player team got no further for
/// <see cref="StallSeconds"/> or whose level showed no panel within <see cref="MaxRunSeconds"/>. The resident set is
/// sampled after every run; the one at two minutes and the one at the end are printed so that growth can be seen.
/// <c>soak [--minutes M] [--seed K]</c>
/// </summary>
public sealed class SoakBench : IBenchmark
{
    private const float Dt = 1f / 60f;
    private const double StallSeconds = 30;
    private const double MaxRunSeconds = 180;
    private const double EarlyMinutes = 2;

    public string Name => "soak";

    public int Run(string[] args)
    {
        var minutes = double.Parse(Arg(args, "--minutes") ?? "1", CultureInfo.InvariantCulture);
        var seed = int.Parse(Arg(args, "--seed") ?? "1", CultureInfo.InvariantCulture);
        if (!double.IsFinite(minutes) || minutes <= 0)
        {
            Console.Error.WriteLine($"--minutes {minutes.ToString(CultureInfo.InvariantCulture)}: expected a positive number.");
            return 2;
        }

        var content = FindContent();
        var project = ProjectFile.Load(Path.Combine(content, "project.json"));
        var registry = ComponentRegistry.Create(GameComponents.Assembly);
        var random = new Random(seed);
        var wall = Stopwatch.StartNew();
        var end = TimeSpan.FromMinutes(minutes);
        var totals = new Totals();
        double? earlyRss = null;
        var nextReport = TimeSpan.FromMinutes(1);
        for (var run = 0; wall.Elapsed < end; run++)
        {
            var levelCount = project.BuildOrder.Count - 1;
            var level = 1 + (run % levelCount);
            var runSeed = random.NextInt64(1, int.MaxValue);
            var script = RandomFinger(random);
            PlayOne(project, registry, level, runSeed, script, totals);

            var rss = ResidentMb();
            totals.MaxRssMb = Math.Max(totals.MaxRssMb, rss);
            if (earlyRss is null && wall.Elapsed.TotalMinutes >= EarlyMinutes)
            {
                earlyRss = rss;
            }

            if (wall.Elapsed >= nextReport)
            {
                Console.Error.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"soak: {wall.Elapsed.TotalMinutes:0.0} min, {totals.Runs} runs, {totals.SimSeconds:0} s played, rss {rss:0.0} MB, exceptions {totals.Exceptions}, nan {totals.NaN}, stalls {totals.Stalls}"));
                nextReport += TimeSpan.FromMinutes(1);
            }
        }

        var lastRss = ResidentMb();
        Console.WriteLine(BenchJson.Line(
            "soak",
            ("runs", totals.Runs),
            ("sim_seconds", totals.SimSeconds),
            ("exceptions", totals.Exceptions),
            ("nan", totals.NaN),
            ("stalls", totals.Stalls),
            ("max_rss_mb", Math.Max(totals.MaxRssMb, lastRss)),
            ("rss_2min_mb", earlyRss),
            ("rss_end_mb", lastRss),
            ("wins", totals.Wins),
            ("fails", totals.Fails),
            ("minutes", wall.Elapsed.TotalMinutes),
            ("seed", seed)));
        return 0;
    }

    /// <summary>Camera in, the first press, then the finger goes up and down at random for a good while.</summary>
    internal static string RandomFinger(Random random)
    {
        var events = new List<string> { "release 0.5" };
        var t = 2.5 + random.NextDouble();
        var press = true;
        while (t < MaxRunSeconds)
        {
            events.Add(string.Create(CultureInfo.InvariantCulture, $"{(press ? "press" : "release")} {t:0.###}"));
            press = !press;

            // Mostly a player's taps and holds; now and then a long one.
            t += random.NextDouble() < 0.9 ? 0.1 + (random.NextDouble() * 4) : 4 + (random.NextDouble() * 12);
        }

        return string.Join("; ", events);
    }

    private static void PlayOne(ProjectSettings project, ComponentRegistry registry, int level, long seed, string script, Totals totals)
    {
        var loop = new GameLoop(new GameLoopOptions
        {
            Seed = seed,
            Project = project,
            Scenes = new ContentScenes(project, registry),
            Input = ScriptedInput.Parse(script, "soak"),
        });
        var errors = 0;
        string? firstError = null;
        loop.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                errors++;
                firstError ??= e.Text;
            }
        };

        var outcome = "none";
        var stalled = false;
        var nanFrames = 0;
        try
        {
            loop.SceneManager.Open(level);
            var furthest = float.NegativeInfinity;
            var since = 0.0;
            while (loop.Time.TimeAsDouble < MaxRunSeconds)
            {
                loop.Frame(Dt);
                var scene = loop.SceneManager.ActiveScene;
                if (!TeamsFinite())
                {
                    nanFrames++;
                }

                outcome = scene?.FindComponent<ILevelOutcome>(includeInactive: true) switch
                {
                    { WinPanelShown: true } => "win",
                    { FailPanelShown: true } => "fail",
                    _ => "none",
                };
                if (outcome != "none")
                {
                    break;
                }

                // Before the first press the team waits at the start, as the level asks it to.
                var player = PlayerControler.playerControler;
                if (player is null || !player.isMove)
                {
                    since = 0;
                    continue;
                }

                var z = player.AllGrp.Transform.Position.Z;
                if (z > furthest + 0.5f)
                {
                    furthest = z;
                    since = 0;
                }
                else if ((since += Dt) >= StallSeconds)
                {
                    stalled = true;
                    break;
                }
            }

            stalled |= outcome == "none";
        }
        catch (Exception e)
        {
            errors++;
            firstError ??= e.ToString();
        }

        var played = loop.Time.TimeAsDouble;
        try
        {
            loop.SceneManager.CloseAll();
        }
        catch (Exception e)
        {
            errors++;
            firstError ??= e.ToString();
        }

        totals.Runs++;
        totals.SimSeconds += played;
        totals.Exceptions += errors;
        totals.NaN += nanFrames;
        totals.Stalls += stalled ? 1 : 0;
        totals.Wins += outcome == "win" ? 1 : 0;
        totals.Fails += outcome == "fail" ? 1 : 0;
        if (errors > 0 || nanFrames > 0 || stalled)
        {
            Console.Error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"soak: level {level} seed {seed} at {played:0.00} s: {errors} exception(s), {nanFrames} non-finite frame(s){(stalled ? ", stalled" : string.Empty)}; input \"{script}\"{(firstError is null ? string.Empty : "\n  " + firstError)}"));
        }
    }

    private static bool TeamsFinite()
    {
        return TeamFinite(PlayerControler.playerControler) && TeamFinite(AIController.aIController);
    }

    private static bool TeamFinite(TeamController? team)
    {
        if (team is null)
        {
            return true;
        }

        if (!BodyFinite(team.AllGrp))
        {
            return false;
        }

        foreach (var member in team.Runner)
        {
            if (!BodyFinite(member))
            {
                return false;
            }
        }

        return true;
    }

    private static bool BodyFinite(SceneObject? o)
    {
        if (o is null || o.IsRemoved)
        {
            return true;
        }

        if (!Finite(o.Transform.Position))
        {
            return false;
        }

        return o.GetComponent<FormationRun.Engine.Physics.Rigidbody>() is not { } rb || (Finite(rb.Velocity) && Finite(rb.AngularVelocity));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }

    private sealed class Totals
    {
        public int Runs;
        public double SimSeconds;
        public int Exceptions;
        public int NaN;
        public int Stalls;
        public int Wins;
        public int Fails;
        public double MaxRssMb;
    }
}
