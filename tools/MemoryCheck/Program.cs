using System.Globalization;
using Kelvari;
using Quadrun.Desktop.Windowed;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

// Resident memory across game overs in a window: Level1 runs; each cycle starts a run, ends it with a
// game over two seconds later, waits for the game-over capture (six seconds on) and samples the resident
// set. Prints the figure after every game over and the growth per game over after the first few.
//   MemoryCheck [GAME_OVERS] [WIDTH] [HEIGHT]      (default 20 1280 720)
int deaths = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
int width = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1280;
int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 720;
const double StartAt = 1.0, OverAfter = 2.0, Cycle = 9.0;

string data = Path.Combine(Path.GetTempPath(), "quadrun-memory-" + Guid.NewGuid().ToString("N"));
using var engine = new Engine(new EngineOptions { DataFolder = data, Seed = 7, ContainExceptions = true });
Engine.Current = engine;
engine.Input.ScreenWidth = width;
engine.Input.ScreenHeight = height;
GameScenes.Register(engine);
engine.Scenes.LoadNow("Level1");

var resident = new List<double>();
int cycle = 0, lastCapture = -1;
bool started = false, over = false;
var clock = System.Diagnostics.Stopwatch.StartNew();
int code = DesktopGame.Run(new DesktopOptions { Width = width, Height = height, Seconds = StartAt + (deaths + 1) * Cycle }, engine, e =>
{
    var gm = e.Scenes.FindComponent<kt_GameManager>();
    if (gm is null || cycle >= deaths) return;
    double t = clock.Elapsed.TotalSeconds - StartAt - cycle * Cycle;
    if (t < 0) return;
    if (!started) { gm.StartGame(); started = true; }
    else if (!over && t >= OverAfter) { gm.GameOver(); over = true; }
    else if (over && gm.cacheScreenShot is { } shot && shot.Version != lastCapture && t >= Cycle - 0.5)
    {
        lastCapture = shot.Version;
        resident.Add(ResidentMegabytes());
        Console.WriteLine(FormattableString.Invariant($"after game over {cycle + 1,2}: {resident[^1],7:0.0} MB resident"));
        cycle++;
        started = over = false;
    }
});
try { Directory.Delete(data, recursive: true); } catch (IOException) { }

Console.WriteLine(FormattableString.Invariant($"Level1 at {width}x{height}: {resident.Count} game overs with a capture each"));
int first = Math.Min(3, resident.Count) - 1;
if (resident.Count > first + 1)
    Console.WriteLine(FormattableString.Invariant(
        $"growth per game over from game over {first + 1} to {resident.Count}: {(resident[^1] - resident[first]) / (resident.Count - 1 - first):+0.00;-0.00} MB"));
return code != 0 ? code : resident.Count == deaths ? 0 : 1;

static double ResidentMegabytes()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    return Environment.WorkingSet / (1024.0 * 1024.0);
}
