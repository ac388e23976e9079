using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Brinzo.Bench.Desktop;
using Raylib_cs;
using DrawCall = Brinzo.Bench.Desktop.DrawCall;
using FrameTimes = Brinzo.Bench.Desktop.FrameTimes;

// usage: Brinzo.Bench.Bare IDLE.json PLAY.json SWITCH_SECONDS ASSETS_FOLDER [FRAME_TIMES]
// Opens a 1280x720 window as the game does (resizable, 60 frames a second, no multisampling on a software
// renderer), loads the pictures and the font the frames use as the game does (on first use, mipmaps, trilinear
// filtering, the font rasterised at 96 pixels), and draws until SIGTERM. Prints when its first frame was on the screen
// and, at the end, how many frames it drew. It draws the idle court's frame, then from SWITCH_SECONDS after its first
// frame the recorded play with balls, one recorded frame a frame, over and over. With FRAME_TIMES, it writes when
// each frame was shown there, as the game's --frame-times does.
if (args.Length is not (4 or 5) || !double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var switchAfter))
{
    Console.Error.WriteLine("usage: Brinzo.Bench.Bare IDLE.json PLAY.json SWITCH_SECONDS ASSETS_FOLDER [FRAME_TIMES]");
    return 2;
}
var idle = RecordedFrame.Load(args[0]);
// The recorded play is read at the switch, after the benchmark has read the resident memory: it is the
// benchmark's data, not part of the drawing being compared.
List<RecordedFrame>? play = null;
var assets = args[3];
var frame = idle;
var quit = false;
using var frameTimes = args.Length == 5 ? new StreamWriter(args[4]) : null;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit = true; });

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Brinzo");
Raylib.SetTargetFPS(60);

// Pictures are loaded on first use, as the game does; the font with the idle court's letters, grown when the play
// brings new ones.
var textures = new Dictionary<string, Texture2D?>(StringComparer.Ordinal);
var codepoints = new SortedSet<int> { ' ' };
var font = LoadFont(idle);

long frames = 0;
var played = 0;
var sinceFirst = new Stopwatch();
var nextCount = 1.0;
while (!quit && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(ToColor(frame.Background));
    foreach (var call in frame.Calls) Draw(call);
    Raylib.EndDrawing();
    if (frameTimes is not null) FrameTimes.Write(frameTimes, FrameTimes.Now(), 1);
    if (sinceFirst.Elapsed.TotalSeconds >= switchAfter)
    {
        if (play is null)
        {
            play = RecordedFrame.LoadAll(args[1]);
            Raylib.UnloadFont(font);
            font = LoadFont(play.ToArray());
        }
        frame = play[played++ % play.Count];
    }
    if (++frames == 1) sinceFirst.Start();
    if (frames == 1) Console.WriteLine($"first frame shown after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s");
    // As the game's --frame-count: the frames so far, once a second.
    if (sinceFirst.Elapsed.TotalSeconds >= nextCount)
    {
        Console.WriteLine($"frames: {frames}");
        nextCount = Math.Max(nextCount + 1, sinceFirst.Elapsed.TotalSeconds + 0.5);
    }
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
        case DrawKind.Picture when c.Sprite is not null && Texture(c.Sprite) is { } t:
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

Texture2D? Texture(string name)
{
    if (textures.TryGetValue(name, out var known)) return known;
    var path = Path.Combine(assets, "sprites", name + ".png");
    Texture2D? loaded = null;
    if (File.Exists(path))
    {
        var texture = Raylib.LoadTexture(path);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        loaded = texture;
    }
    textures[name] = loaded;
    return loaded;
}

Font LoadFont(params RecordedFrame[] frames)
{
    foreach (var text in frames.SelectMany(f => f.Calls).Select(c => c.Text).OfType<string>())
        foreach (var rune in text.EnumerateRunes()) codepoints.Add(rune.Value);
    // As the game's atlases, at least 24 letters: raylib's atlas of one or two glyphs comes out broken.
    for (var c = 'A'; c <= 'Z' && codepoints.Count < 24; c++) codepoints.Add(c);
    var list = codepoints.ToArray();
    var loaded = Raylib.LoadFontEx(Path.Combine(assets, "fonts", "Comfortaa-Bold.ttf"), 96, list, list.Length);
    Raylib.GenTextureMipmaps(ref loaded.Texture);
    Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
    return loaded;
}

static Color ToColor(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
