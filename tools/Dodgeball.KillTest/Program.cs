using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sending;
using Dodgeball.KillTest;

// Kills the real game at random moments against the real collector, then runs it once cleanly, and
// checks that every event the game took reached the collector once, but for the drops its bound logged.
var kills = 25;
var seed = Environment.TickCount;
var offlineShare = 0.3;
var maxDelay = 4.0;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--kills" when i + 1 < args.Length:
            kills = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--seed" when i + 1 < args.Length:
            seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--max-delay" when i + 1 < args.Length:
            maxDelay = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: Dodgeball.KillTest [--kills N] [--seed N] [--max-delay SECONDS]");
            return 2;
    }
}

var here = AppContext.BaseDirectory;
var appDll = Path.Combine(here, "Dodgeball.App.dll");
var collectorDll = Path.Combine(here, "Dodgeball.Collector.dll");
var work = Path.Combine(Path.GetTempPath(), "dodgeball-killtest-" + Guid.NewGuid().ToString("N"));
var dataDir = Path.Combine(work, "data");
Directory.CreateDirectory(dataDir);
var appKey = OrvoPublishingConfig.Load(Path.Combine(here, "content", "publishing", PublishingConfig.AssetName + ".json")).XAppKey;
var random = new Random(seed);
Console.WriteLine($"kill test: {kills} kills, seed {seed}, data {dataDir}");

long generated = 0, dropped = 0, inFlight = 0, offlineKills = 0, gameErrors = 0;
var moments = new Dictionary<string, int>();
var droppedIds = new List<string>();
using (var collector = CollectorProcess.Start(collectorDll, Path.Combine(work, "events.db"), appKey))
{
    for (var k = 0; k < kills; k++)
    {
        // Every twelfth run starts a streak of four long offline runs, so that the stored events pass the bound.
        var streak = k % 12 >= 8;
        var offline = streak || random.NextDouble() < offlineShare;
        // Half the others land in start-up and the first posts (the game starts in about 0.7 s), the rest in play.
        var delay = streak ? 6 + random.NextDouble() * 3
            : random.NextDouble() < 0.5 ? 0.3 + random.NextDouble() * 1.5
            : random.NextDouble() * maxDelay;
        var args2 = new List<string> { "--log-level", "info", "--headless", "--bot", "--dt", "0.016666", "--seed", (seed + k).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--collector", collector.BaseUrl };
        if (offline)
            args2.Add("--offline");
        using var run = GameRun.Start(appDll, args2);
        Thread.Sleep(TimeSpan.FromSeconds(delay));
        if (run.HasExited)
        {
            Console.Error.WriteLine($"run {k}: the game ended by itself (code {run.ExitCode}) before its kill: {run.LastError}");
            return 1;
        }

        run.Kill();
        run.WaitForExit(TimeSpan.FromSeconds(30));
        generated += run.Generated;
        dropped += run.Dropped;
        droppedIds.AddRange(run.DroppedIds);
        inFlight += run.InFlightAtKill;
        gameErrors += run.Errors;
        offlineKills += offline ? 1 : 0;
        var moment = offline && run.KillMoment == "play" ? "offline storing" : run.KillMoment;
        moments[moment] = moments.GetValueOrDefault(moment) + 1;
        Console.WriteLine($"kill {k + 1}/{kills}: {(offline ? "offline" : "online ")} after {delay:0.000} s ({moment}), {run.Generated} events taken, {run.Dropped} dropped");
        if (run.Errors > 0)
            Console.WriteLine($"  {run.Errors} error line(s), the last: {run.LastError}");
    }

    // The clean run: online, to its end, so that what the kills left goes out.
    using (var clean = GameRun.Start(appDll, new[] { "--log-level", "info", "--headless", "--bot", "--dt", "0.016666", "--seed", "1", "--frames", "3000", "--data-dir", dataDir, "--collector", collector.BaseUrl }))
    {
        if (!clean.WaitForExit(TimeSpan.FromMinutes(5)) || clean.ExitCode != 0)
        {
            Console.Error.WriteLine("the clean run failed: " + clean.LastError);
            return 1;
        }

        generated += clean.Generated;
        dropped += clean.Dropped;
        droppedIds.AddRange(clean.DroppedIds);
        gameErrors += clean.Errors;
        if (clean.Errors > 0)
            Console.WriteLine($"clean run: {clean.Errors} error line(s), the last: {clean.LastError}");
    }

    var stored = collector.StoredEventIds();
    var distinct = new HashSet<string>(stored);
    var withoutId = stored.Count(id => id.Length == 0);
    var duplicates = stored.Count - distinct.Count;
    // The clean run's last batch may still be on its way at its exit: those events wait in the store.
    var left = new GameEventStorage(dataDir).LoadStoredEvents();
    var leftNotReceived = left.Count(e => !distinct.Contains(e.Id.ToString()));
    var received = distinct.Count - (withoutId > 0 ? 1 : 0);
    var accounted = received + leftNotReceived;
    // A post the collector stored but whose answer a kill cut off leaves its events kept; dropped later,
    // they were no loss. The drop lines name the ids, so those are told apart.
    var droppedAfterArriving = droppedIds.Count(id => distinct.Contains(id));
    var unnamedDrops = droppedIds.Count(id => id.Length == 0);
    var lost = generated - (dropped - droppedAfterArriving) - accounted;

    Console.WriteLine();
    Console.WriteLine($"kills: {kills} ({offlineKills} offline); landed in " + string.Join(", ", moments.OrderBy(m => m.Key).Select(m => m.Key + " " + m.Value)));
    Console.WriteLine($"events generated: {generated}");
    Console.WriteLine($"dropped by the 500-event bound (logged): {dropped}, of which {droppedAfterArriving} had reached the collector before (a post whose answer a kill cut off); drop lines without an id: {unnamedDrops}");
    Console.WriteLine($"received distinct at the collector: {received}");
    Console.WriteLine($"still stored after the clean run, not yet received: {leftNotReceived}");
    Console.WriteLine($"duplicates stored: {duplicates}; stored without id: {withoutId}");
    Console.WriteLine($"lost: {lost} (generated - drops that never arrived - received - still stored); taken within {GameRun.InFlightWindow.TotalMilliseconds} ms of a kill: {inFlight}");
    Console.WriteLine($"error lines logged by the game: {gameErrors}");
    var ok = duplicates == 0 && withoutId == 0 && unnamedDrops == 0 && lost >= 0 && lost <= inFlight;
    Console.WriteLine(ok ? (lost == 0 ? "PASS: received + stored = generated - drops that never arrived, no duplicates" : "PASS: only events taken at the very moment of a kill are missing") : "FAIL");
    if (ok)
        Directory.Delete(work, recursive: true);
    else
        Console.WriteLine("kept for a look: " + work);
    return ok ? 0 : 1;
}
