using System.Numerics;
using Raylib_cs;

// Opens a window of the game's size, loads the first system font the game would use, draws one frame and closes.
string[] fonts =
[
    "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
    "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
];
int width = args.Length > 1 ? int.Parse(args[0]) : 540, height = args.Length > 1 ? int.Parse(args[1]) : 960;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare window: no window (is a display reachable?)");
    return 1;
}
var path = Array.Find(fonts, File.Exists);
var font = path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, 32, null, 0);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(135, 189, 235, 255));
Raylib.DrawTextEx(font, "Hole", new Vector2(20, 20), 32, 1, Color.White);
Raylib.EndDrawing();
if (path is not null) Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;
