/*
 * Turns the scene tree into draw commands in a fixed back-to-front order. Draw walks the active
 * scene and then the persistent one, parents before children, and records an item for each visible
 * drawable with its world pose already moved to where its physics body is drawn. It then sorts the
 * items and sends them, converted to pixels, to the caller's DrawList. The item list,
 * interpolation and target list are fields that Draw sets before the walk, so the helpers that
 * read them depend on that order and one instance cannot run two Draw calls at once.
 */
using System.Numerics;
using Brinzo.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// Draws the game world through the main camera: every active object's sprite or shape, every world label and
/// the dots of particle bursts, in sorting order and then scene order, at its interpolated pose. One world unit is
/// screenHeight / (2 * OrthographicSize) pixels; y points up.
/// </summary>
public sealed class WorldDrawer
{
    /// <summary>
    /// Kept between frames so its storage is reused; filled and emptied within a single Draw.
    /// </summary>
    private readonly List<Item> _items = new();
    private readonly SpriteCache _sprites;
    private float _interpolation;
    private DrawList _to = new();

    public WorldDrawer(SpriteCache sprites) => _sprites = sprites;

    /// <summary>The first active camera, in scene order (the active scene before the kept objects).</summary>
    public static Camera? MainCamera(GameEngine engine) =>
        FindCamera(engine.ActiveScene?.Roots) ?? FindCamera(engine.PersistentScene.Roots);

    /// <summary>Adds the world's drawing to <paramref name="to"/>.</summary>
    public void Draw(GameEngine engine, Camera camera, float interpolation, int screenWidth, int screenHeight, DrawList to)
    {
        _to = to;
        // OrthographicSize is half the visible height: 5 on a 720 pixel high screen gives 72
        // pixels per unit. The floor of 0.01 keeps a zero or negative size from dividing by zero
        // or turning the picture over.
        var view = new View(camera.Transform.Position, screenHeight / (2f * MathF.Max(0.01f, camera.OrthographicSize)), screenWidth, screenHeight);
        _interpolation = interpolation;
        _items.Clear();
        if (engine.ActiveScene is { } scene) Collect(scene.Roots);
        Collect(engine.PersistentScene.Roots);
        // List.Sort is not stable, so Sequence settles equal orders; without it overlapping
        // sprites could swap places between frames.
        _items.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        foreach (var item in _items)
        {
            if (item.Component is SpriteRenderer sprite) DrawSprite(sprite, item, view);
            else if (item.Component is WorldLabel label) DrawLabel(label, item, view);
            else if (item.Component is ParticleBurst burst) DrawParticles(burst, view, to);
        }
        // Lets go of the components, so a destroyed object is not held until the next Draw.
        _items.Clear();
    }

    private void Collect(IReadOnlyList<SceneObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], BodyFrame.None);
    }

    private void Walk(SceneObject obj, BodyFrame frame)
    {
        // Returning here leaves out the whole subtree, not just this object.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var components = obj.Components;
        // Bodies are sought before any pose is taken, so a sprite listed ahead of its body still
        // gets that body's frame. A body here replaces the inherited frame for this object and its
        // children; siblings keep theirs, as the frame is passed by value.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas) return; // the UI is drawn on its own, above the world
            if (components[i] is Rigidbody2D body) frame = BodyFrame.Of(body, _interpolation);
        }

        Vector2 position = default;
        float rotation = 0;
        Vector2 scale = default;
        // The pose is worked out at the first drawable and shared by the object's others; objects
        // that draw nothing skip it.
        var posed = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            int order;
            if (c is SpriteRenderer sr) order = sr.SortingOrder;
            else if (c is WorldLabel wl) order = wl.SortingOrder;
            else if (c is ParticleBurst pb && pb.Particles.Count > 0) order = pb.SortingOrder;
            else continue;
            if (!posed)
            {
                var t = obj.Transform;
                position = frame.Apply(t.Position);
                rotation = t.Rotation + frame.Turn;
                scale = t.LossyScale;
                posed = true;
            }
            // The count before adding serves as the sequence number, and it runs on from the first
            // scene into the second.
            _items.Add(new Item(c, order, _items.Count, position, rotation, scale));
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], frame);
    }

    private void DrawSprite(SpriteRenderer sprite, in Item item, in View view)
    {
        // The sign of the scale is dropped for the size and used again below to mirror the
        // texture.
        var w = MathF.Abs(sprite.Size.X * item.Scale.X) * view.PixelsPerUnit;
        var h = MathF.Abs(sprite.Size.Y * item.Scale.Y) * view.PixelsPerUnit;
        if (w < 0.1f || h < 0.1f || sprite.Color.A <= 0) return;
        var at = view.ToScreen(item.Position);
        // World angles are radians, counterclockwise with y up; the screen's y points down, so a
        // quarter turn becomes -90 degrees.
        var degrees = -item.Rotation * (180f / MathF.PI);
        var color = sprite.Color.ToRaylib();

        if (_sprites.Get(sprite.Sprite) is { } texture)
        {
            // A negative source size mirrors the image: scale X of -2 on a 64 pixel wide texture
            // gives a source width of -64.
            var source = new Rectangle(0, 0, texture.Width * MathF.Sign(item.Scale.X == 0 ? 1 : item.Scale.X), texture.Height * MathF.Sign(item.Scale.Y == 0 ? 1 : item.Scale.Y));
            // The origin is half the size, so the sprite is centred on its position and turns
            // about its middle.
            _to.Texture(texture, source, new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), degrees, color);
            return;
        }

        switch (sprite.Shape)
        {
            // Within half a pixel of round, turning would not show, so the turn is skipped.
            case Shape.Circle when MathF.Abs(w - h) < 0.5f:
                _to.Circle(at, w / 2, color);
                break;
            case Shape.Circle:
                _to.BeginTurn(at, degrees);
                _to.Ellipse(0, 0, w / 2, h / 2, color);
                _to.EndTurn();
                break;
            case Shape.RoundedBox:
                // Corners of a quarter of the shorter side.
                _to.BeginTurn(at, degrees);
                _to.RectangleRounded(new Rectangle(-w / 2, -h / 2, w, h), 0.5f, 0, color);
                _to.EndTurn();
                break;
            default:
                _to.RectanglePro(new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), degrees, color);
                break;
        }
    }

    private void DrawLabel(WorldLabel label, in Item item, in View view)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        // Only the vertical scale sizes the text, and the item's rotation is not used.
        var size = label.FontSize * MathF.Abs(item.Scale.Y) * view.PixelsPerUnit;
        var at = view.ToScreen(item.Position);
        // With an empty box, centring puts the middle of the text on the point itself.
        _to.Text(label.Text, new Rectangle(at.X, at.Y, 0, 0), size, TextAlign.Center, label.Color.ToRaylib(), shadow: true);
    }

    // The dots live in world space from their birth, whatever the burst's object does afterwards.
    private static void DrawParticles(ParticleBurst burst, in View view, DrawList to)
    {
        // Size is a diameter in world units; the radius stays at least one pixel so distant dots
        // remain visible.
        var radius = MathF.Max(1f, burst.Size * view.PixelsPerUnit / 2);
        var color = burst.Color;
        var particles = burst.Particles;
        for (var i = 0; i < particles.Count; i++) // by index: no enumerator boxed every frame
        {
            var p = particles[i];
            var alpha = color.A * p.Fade;
            if (alpha <= 0) continue;
            to.Circle(view.ToScreen(p.Position), radius, color.WithAlpha(alpha).ToRaylib());
        }
    }

    private static Camera? FindCamera(IReadOnlyList<SceneObject>? roots)
    {
        if (roots is null) return null;
        for (var i = 0; i < roots.Count; i++)
            if (FindCamera(roots[i]) is { } c) return c;
        return null;
    }

    /// <summary>
    /// Depth first: a camera on an object wins over those below it, and an inactive parent hides
    /// its children's cameras.
    /// </summary>
    private static Camera? FindCamera(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return null;
        if (obj.GetComponent<Camera>() is { } camera) return camera;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindCamera(children[i]) is { } c) return c;
        return null;
    }

    private readonly record struct Item(Component Component, int Order, int Sequence, Vector2 Position, float Rotation, Vector2 Scale);

    private readonly record struct View(Vector2 Center, float PixelsPerUnit, int Width, int Height)
    {
        /// <summary>
        /// Center lands in the middle of the screen, and y is subtracted because pixels count
        /// downwards.
        /// </summary>
        public Vector2 ToScreen(Vector2 world) =>
            new(Width / 2f + (world.X - Center.X) * PixelsPerUnit, Height / 2f - (world.Y - Center.Y) * PixelsPerUnit);
    }

    /// <summary>
    /// The nearest physics body at or above an object: where the body is drawn (between its last two steps)
    /// against where it is, so the object and everything under it move with the body's drawn pose.
    /// </summary>
    private readonly record struct BodyFrame(Vector2 Current, Vector2 Drawn, float Turn)
    {
        /// <summary>
        /// With equal positions and no turn, Apply gives back the point unchanged.
        /// </summary>
        public static readonly BodyFrame None = new(Vector2.Zero, Vector2.Zero, 0);

        public static BodyFrame Of(Rigidbody2D body, float interpolation)
        {
            var (position, rotation) = body.InterpolatedPose(interpolation);
            return new BodyFrame(body.Transform.Position, position, rotation - body.Transform.Rotation);
        }

        public Vector2 Apply(Vector2 world)
        {
            // Without a turn only the shift remains, which spares the sine and cosine.
            if (Turn == 0) return world - Current + Drawn;
            var d = world - Current;
            var c = MathF.Cos(Turn);
            var s = MathF.Sin(Turn);
            // Turns the offset about the body, then sets it at the drawn position. With Current
            // (2, 0), Drawn (1, 0) and a quarter turn, the point (3, 0) has offset (1, 0), which
            // turns to (0, 1) and ends at (1, 1).
            return Drawn + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
    }
}
