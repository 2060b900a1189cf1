using Raylib_cs;
using TrueTypeFont = Halvane.Engine.Fonts.TrueTypeFont;

// The reference a player build's start-up is measured against: a bare Raylib-cs program that
// opens the game's window (same size, title and flags, 4x multisampling as the default quality)
// and loads the game's font file with the same codepoints at the same size, draws one frame with
// it, prints "bare: ready" and waits to be ended. Published the same way as the player build, so
// the two differ by what the game does and nothing else.
//
//   Halvane.BareStart FONT_FILE
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Halvane.BareStart FONT_FILE");
    return 64;
}

var ttf = File.ReadAllBytes(args[0]);
if (!TrueTypeFont.TryRead(ttf, out var file, out var error))
{
    Console.Error.WriteLine(error);
    return 1;
}

int[] codepoints = [.. file!.CodePoints];
var size = codepoints.Length <= 2500 ? 64 : 44;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Halvane Rescue");
var font = LoadFont(ttf, size, codepoints);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.DrawTextEx(font, "Halvane Rescue", new System.Numerics.Vector2(40, 40), 48, 1, Color.White);
Raylib.EndDrawing();
Console.WriteLine("bare: ready");
Console.Out.Flush();
Thread.Sleep(TimeSpan.FromSeconds(30));
Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;

static unsafe Font LoadFont(byte[] ttf, int size, int[] codepoints)
{
    fixed (byte* data = ttf)
    fixed (int* cps = codepoints)
    fixed (byte* ext = ".ttf\0"u8)
    {
        return Raylib.LoadFontFromMemory((sbyte*)ext, data, ttf.Length, size, cps, codepoints.Length);
    }
}
