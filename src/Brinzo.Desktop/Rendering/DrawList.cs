using System.Numerics;
using Brinzo.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// A frame's drawing as a list of raylib calls, made first and carried out afterwards. Two lists that hold the same
/// calls draw the same picture (the same pictures and the same font), so a frame whose list is the last shown
/// one's need not be drawn at all: the window still shows it.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    public int Count => _commands.Count;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    /// <summary>Whether <paramref name="other"/> holds the same calls in the same order.</summary>
    public bool SameAs(DrawList other)
    {
        if (other._commands.Count != _commands.Count) return false;
        for (var i = 0; i < _commands.Count; i++)
            if (!_commands[i].Equals(other._commands[i])) return false;
        return true;
    }

    public void ClearBackground(RColor color) => Add(new DrawCommand { Op = DrawOp.Clear, C = color });

    public void Rectangle(Rectangle r, RColor color) => Add(new DrawCommand { Op = DrawOp.Rectangle, A = r, C = color });

    public void RectanglePro(Rectangle r, Vector2 origin, float degrees, RColor color) =>
        Add(new DrawCommand { Op = DrawOp.RectanglePro, A = r, P = origin, F = degrees, C = color });

    public void RectangleRounded(Rectangle r, float roundness, int segments, RColor color) =>
        Add(new DrawCommand { Op = DrawOp.Rounded, A = r, F = roundness, N = segments, C = color });

    public void RectangleLines(Rectangle r, float thickness, RColor color) =>
        Add(new DrawCommand { Op = DrawOp.Lines, A = r, F = thickness, C = color });

    public void RectangleRoundedLines(Rectangle r, float roundness, int segments, float thickness, RColor color) =>
        Add(new DrawCommand { Op = DrawOp.RoundedLines, A = r, F = roundness, G = thickness, N = segments, C = color });

    public void RectangleGradientV(int x, int y, int width, int height, RColor top, RColor bottom) =>
        Add(new DrawCommand { Op = DrawOp.GradientV, A = new Rectangle(x, y, width, height), C = top, D = bottom });

    public void Circle(Vector2 centre, float radius, RColor color) =>
        Add(new DrawCommand { Op = DrawOp.Circle, P = centre, F = radius, C = color });

    public void Ellipse(int x, int y, float radiusH, float radiusV, RColor color) =>
        Add(new DrawCommand { Op = DrawOp.Ellipse, P = new Vector2(x, y), F = radiusH, G = radiusV, C = color });

    public void Line(Vector2 from, Vector2 to, float thickness, RColor color) =>
        Add(new DrawCommand { Op = DrawOp.Line, P = from, Q = to, F = thickness, C = color });

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float degrees, RColor tint) =>
        Add(new DrawCommand { Op = DrawOp.Texture, T = texture, A = source, B = dest, P = origin, F = degrees, C = tint });

    /// <summary>Text as <see cref="UiFont.DrawBlock"/> draws it.</summary>
    public void Text(string text, Rectangle box, float size, TextAlign align, RColor color, bool shadow) =>
        Add(new DrawCommand { Op = DrawOp.Text, Text = text, A = box, F = size, N = (int)align, Shadow = shadow, C = color });

    public void BeginScissor(int x, int y, int width, int height) =>
        Add(new DrawCommand { Op = DrawOp.Scissor, A = new Rectangle(x, y, width, height) });

    public void EndScissor() => Add(new DrawCommand { Op = DrawOp.EndScissor });

    /// <summary>Draws what follows, up to <see cref="EndTurn"/>, around <paramref name="at"/> turned by <paramref name="degrees"/>.</summary>
    public void BeginTurn(Vector2 at, float degrees) => Add(new DrawCommand { Op = DrawOp.Turn, P = at, F = degrees });

    public void EndTurn() => Add(new DrawCommand { Op = DrawOp.EndTurn });

    /// <summary>What follows, up to <see cref="EndScale"/>, is drawn <paramref name="scale"/> times larger, from <paramref name="offset"/>.</summary>
    public void BeginScale(Vector2 offset, float scale) => Add(new DrawCommand { Op = DrawOp.Scale, P = offset, F = scale });

    public void EndScale() => Add(new DrawCommand { Op = DrawOp.EndScale });

    /// <summary>Makes the calls, in order, into the frame being drawn; text in <paramref name="font"/>.</summary>
    public void Draw(UiFont font)
    {
        // A scissor's rectangle is in the window's pixels whatever the matrix: under a scale it is moved by hand.
        var offset = Vector2.Zero;
        var scale = 1f;
        for (var i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            switch (c.Op)
            {
                case DrawOp.Clear: Raylib.ClearBackground(c.C); break;
                case DrawOp.Rectangle: Raylib.DrawRectangleRec(c.A, c.C); break;
                case DrawOp.RectanglePro: Raylib.DrawRectanglePro(c.A, c.P, c.F, c.C); break;
                case DrawOp.Rounded: Raylib.DrawRectangleRounded(c.A, c.F, c.N, c.C); break;
                case DrawOp.Lines: Raylib.DrawRectangleLinesEx(c.A, c.F, c.C); break;
                case DrawOp.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.A, c.F, c.N, c.G, c.C); break;
                case DrawOp.GradientV: Raylib.DrawRectangleGradientV((int)c.A.X, (int)c.A.Y, (int)c.A.Width, (int)c.A.Height, c.C, c.D); break;
                case DrawOp.Circle: Raylib.DrawCircleV(c.P, c.F, c.C); break;
                case DrawOp.Ellipse: Raylib.DrawEllipse((int)c.P.X, (int)c.P.Y, c.F, c.G, c.C); break;
                case DrawOp.Line: Raylib.DrawLineEx(c.P, c.Q, c.F, c.C); break;
                case DrawOp.Texture: Raylib.DrawTexturePro(c.T, c.A, c.B, c.P, c.F, c.C); break;
                case DrawOp.Text: font.DrawBlock(c.Text!, c.A, c.F, (TextAlign)c.N, c.C, c.Shadow); break;
                case DrawOp.Scissor:
                    Raylib.BeginScissorMode((int)(offset.X + c.A.X * scale), (int)(offset.Y + c.A.Y * scale),
                        (int)MathF.Ceiling(c.A.Width * scale), (int)MathF.Ceiling(c.A.Height * scale));
                    break;
                case DrawOp.EndScissor: Raylib.EndScissorMode(); break;
                case DrawOp.Turn:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(c.P.X, c.P.Y, 0);
                    if (c.F != 0) Rlgl.Rotatef(c.F, 0, 0, 1);
                    break;
                case DrawOp.EndTurn: Rlgl.PopMatrix(); break;
                case DrawOp.Scale:
                    (offset, scale) = (c.P, c.F);
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(c.P.X, c.P.Y, 0);
                    Rlgl.Scalef(c.F, c.F, 1);
                    break;
                case DrawOp.EndScale:
                    (offset, scale) = (Vector2.Zero, 1f);
                    Rlgl.PopMatrix();
                    break;
            }
        }
    }

    private void Add(in DrawCommand command) => _commands.Add(command);
}

public enum DrawOp : byte
{
    Clear, Rectangle, RectanglePro, Rounded, Lines, RoundedLines, GradientV, Circle, Ellipse, Line, Texture, Text, Scissor, EndScissor, Turn, EndTurn, Scale, EndScale,
}

/// <summary>One raylib call and its arguments; which fields it uses depends on <see cref="Op"/>, the others stay zero.</summary>
public readonly struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawOp Op { get; init; }
    public Rectangle A { get; init; }
    public Rectangle B { get; init; }
    public Vector2 P { get; init; }
    public Vector2 Q { get; init; }
    public float F { get; init; }
    public float G { get; init; }
    public int N { get; init; }
    public bool Shadow { get; init; }
    public RColor C { get; init; }
    public RColor D { get; init; }
    public Texture2D T { get; init; }
    public string? Text { get; init; }

    // By hand: raylib's structs have no equality of their own, and the default one would box them every frame.
    public bool Equals(DrawCommand o) =>
        Op == o.Op && Same(A, o.A) && Same(B, o.B) && P == o.P && Q == o.Q && F.Equals(o.F) && G.Equals(o.G) && N == o.N &&
        Shadow == o.Shadow && Same(C, o.C) && Same(D, o.D) && Same(T, o.T) && string.Equals(Text, o.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is DrawCommand o && Equals(o);

    public static bool operator ==(DrawCommand left, DrawCommand right) => left.Equals(right);

    public static bool operator !=(DrawCommand left, DrawCommand right) => !left.Equals(right);

    public override int GetHashCode() => HashCode.Combine(Op, A.X, A.Y, B.X, B.Y, F, C.R, Text);

    private static bool Same(Rectangle a, Rectangle b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static bool Same(Texture2D a, Texture2D b) =>
        a.Id == b.Id && a.Width == b.Width && a.Height == b.Height && a.Mipmaps == b.Mipmaps && a.Format == b.Format;
}
