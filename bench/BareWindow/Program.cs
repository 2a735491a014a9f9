using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// A plain 540 x 960 window with one line of text in the game's font at the game's atlas size, and
// nothing else: what any Raylib-cs program costs to show its first frame. Prints one JSON object:
// firstFrameMs, from the process's start (as the operating system counts it) to the end of the
// first frame. --frames N keeps drawing N frames in all (default 1); --font PATH picks the font
// (default: DejaVu Sans, as the game finds it on Linux).
string font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
int frames = 1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--font" when i + 1 < args.Length: font = args[++i]; break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
        default:
            Console.Error.WriteLine("usage: BareWindow [--font PATH] [--frames N]");
            return 2;
    }
}

// The game's own text atlas size (src/ZorblyTouch.Desktop/Drawing/Text.cs).
const int AtlasSize = 96;
SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(540, 960, "bare");
if (!IsWindowReady())
{
    Console.Error.WriteLine("no window could be opened");
    return 1;
}
var face = File.Exists(font) ? LoadFontEx(font, AtlasSize, null, 0) : GetFontDefault();
double firstFrameMs = -1;
for (int f = 0; f < frames && !WindowShouldClose(); f++)
{
    BeginDrawing();
    ClearBackground(Color.Black);
    DrawTextEx(face, "TAP TO PLAY", new Vector2(150, 700), 36, 0, Color.White);
    EndDrawing();
    if (firstFrameMs < 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
UnloadFont(face);
CloseWindow();
Console.WriteLine("{\"firstFrameMs\": " + Math.Round(firstFrameMs).ToString(CultureInfo.InvariantCulture) + "}");
return 0;
