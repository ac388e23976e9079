using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Brinzo.Bench.Desktop;
using Raylib_cs;
using DrawCall = Brinzo.Bench.Desktop.DrawCall;

// usage: Brinzo.Bench.Bare IDLE.json BALLS.json SWITCH_SECONDS ASSETS_FOLDER
// Opens a 1280x720 window as the game does (resizable, 60 frames a second, no multisampling on a software
// renderer), loads the pictures and the font the frame uses as the game does (mipmaps, trilinear filtering, the
// font rasterised at 96 pixels), and draws the frame until SIGTERM. Prints when its first frame was on the screen
// and, at the end, how many frames it drew. It draws the idle court's frame, then from SWITCH_SECONDS after its first
// frame the one with balls in play.
if (args.Length != 4 || !double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var switchAfter))
{
    Console.Error.WriteLine("usage: Brinzo.Bench.Bare IDLE.json BALLS.json SWITCH_SECONDS ASSETS_FOLDER");
    return 2;
}
var idle = RecordedFrame.Load(args[0]);
var balls = RecordedFrame.Load(args[1]);
var assets = args[3];
var frame = idle;
var quit = false;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit = true; });

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Brinzo");
Raylib.SetTargetFPS(60);

var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
foreach (var name in idle.Calls.Concat(balls.Calls).Select(c => c.Sprite).OfType<string>().Distinct())
{
    var path = Path.Combine(assets, "sprites", name + ".png");
    if (!File.Exists(path)) continue;
    var texture = Raylib.LoadTexture(path);
    Raylib.GenTextureMipmaps(ref texture);
    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    textures[name] = texture;
}
var codepoints = idle.Calls.Concat(balls.Calls).Select(c => c.Text).OfType<string>().SelectMany(t => t.EnumerateRunes()).Select(r => r.Value)
    .Append(' ').Distinct().ToArray();
var font = Raylib.LoadFontEx(Path.Combine(assets, "fonts", "Comfortaa-Bold.ttf"), 96, codepoints, codepoints.Length);
Raylib.GenTextureMipmaps(ref font.Texture);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

long frames = 0;
var sinceFirst = new Stopwatch();
while (!quit && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(ToColor(frame.Background));
    foreach (var call in frame.Calls) Draw(call);
    Raylib.EndDrawing();
    if (sinceFirst.Elapsed.TotalSeconds >= switchAfter) frame = balls;
    if (++frames == 1) sinceFirst.Start();
    if (frames == 1) Console.WriteLine($"first frame shown after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s");
}
Console.WriteLine($"session: {frames} frames");
Raylib.CloseWindow();
return 0;

void Draw(DrawCall c)
{
    var color = ToColor(c.Color);
    var rect = new Rectangle(c.X, c.Y, c.Width, c.Height);
    switch (c.Kind)
    {
        case DrawKind.Picture when c.Sprite is not null && textures.TryGetValue(c.Sprite, out var t):
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect with { X = c.X + c.Width / 2, Y = c.Y + c.Height / 2 },
                new Vector2(c.Width / 2, c.Height / 2), c.Rotation, color);
            break;
        case DrawKind.Circle:
            Raylib.DrawCircleV(new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2), c.Width / 2, color);
            break;
        case DrawKind.Text when c.Text is not null:
            DrawText(c, color);
            break;
        default:
            var roundness = Math.Clamp(2 * c.Radius / MathF.Max(1f, MathF.Min(c.Width, c.Height)), 0f, 1f);
            if (c.Outline > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 0, c.Outline, color);
            else if (c.Radius >= 0.5f) Raylib.DrawRectangleRounded(rect, roundness, 0, color);
            else Raylib.DrawRectangleRec(rect, color);
            break;
    }
}

// Centred in its box, with the game's two shadow copies and, from 36 pixels up, eight outline copies.
void DrawText(DrawCall c, Color color)
{
    var size = c.Radius;
    var spacing = size * 0.02f;
    var measured = Raylib.MeasureTextEx(font, c.Text!, size, spacing);
    var at = new Vector2(c.X + (c.Width - measured.X) / 2, c.Y + (c.Height - measured.Y) / 2);
    if (c.Outline > 0)
    {
        var d = MathF.Max(1f, size * 0.05f);
        Raylib.DrawTextEx(font, c.Text!, at + new Vector2(d * 1.6f), size, spacing, new Color(0, 0, 0, 70));
        Raylib.DrawTextEx(font, c.Text!, at + new Vector2(d), size, spacing, new Color(0, 0, 0, 110));
        if (size >= 36)
            for (var k = 0; k < 8; k++)
                Raylib.DrawTextEx(font, c.Text!, at + new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4)) * MathF.Max(1.5f, size * 0.04f),
                    size, spacing, new Color(12, 14, 30, 210));
    }
    Raylib.DrawTextEx(font, c.Text!, at, size, spacing, color);
}

static Color ToColor(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
