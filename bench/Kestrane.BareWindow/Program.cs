// The start-up benchmark's yardstick: the least a Raylib-cs program does to show a window like the game's. It opens a
// 1280 x 720 window, loads one texture and one TrueType font, and draws 400 textured quads and 30 text labels a frame.
// With KESTRANE_STARTUP_TRACE naming a file it writes the same trace lines as the game ("phase", tab, Unix ms; each
// frame's length), and KESTRANE_STARTUP_UNCAPPED=1 lifts its 30 frames a second cap as it does the game's.
using System.Numerics;
using Raylib_cs;

var trace = Environment.GetEnvironmentVariable("KESTRANE_STARTUP_TRACE") is { Length: > 0 } path
    ? new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true }
    : null;
void Mark(string phase) => trace?.WriteLine(phase + "\t" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
Mark("main");

var frames = int.MaxValue;
string? fontPath = null;
var uncapped = Environment.GetEnvironmentVariable("KESTRANE_STARTUP_UNCAPPED") == "1";
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--font") fontPath = args[i + 1];
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare window");
Mark("window");
Raylib.SetTargetFPS(uncapped ? 0 : 30);

var checker = Raylib.GenImageChecked(64, 64, 8, 8, Color.Gold, Color.DarkBlue);
var texture = Raylib.LoadTextureFromImage(checker);
Raylib.UnloadImage(checker);
var font = fontPath is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, 32, null, 0);
Mark("fonts");

var frame = 0;
var last = System.Diagnostics.Stopwatch.GetTimestamp();
while (!Raylib.WindowShouldClose() && frame < frames)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(16, 19, 26, 255));
    for (var q = 0; q < 400; q++)
    {
        var x = q % 25 * 51f;
        var y = q / 25 * 45f;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), new Rectangle(x, y, 48, 42), Vector2.Zero, 0f, Color.White);
    }
    for (var t = 0; t < 30; t++)
        Raylib.DrawTextEx(font, "Label", new Vector2(20 + t % 6 * 200, 40 + t / 6 * 120), 32, 0f, Color.RayWhite);
    Raylib.EndDrawing();
    frame++;
    var now = System.Diagnostics.Stopwatch.GetTimestamp();
    if (frame == 1) Mark("first frame");
    else if (trace is not null)
    {
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        trace.WriteLine("frame\t" + at + "\t" + ms.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        if (ms > 50) trace.WriteLine("hitch\t" + at + "\t" + ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
    }
    last = now;
}

Raylib.UnloadTexture(texture);
if (fontPath is not null) Raylib.UnloadFont(font);
Raylib.CloseWindow();
trace?.Dispose();
