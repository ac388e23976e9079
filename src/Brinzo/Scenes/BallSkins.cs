using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Scenes;

/// <summary>One ball skin: its picture, its point value and how it flies.</summary>
/// <param name="Stage">The stage whose pool holds it (stage 10 draws from all ten).</param>
/// <param name="Points">The point value; the template is named "Ball" followed by it.</param>
/// <param name="Mass">Kilograms. The impulses are the same for every ball, so a heavier ball leaves slower.</param>
/// <param name="Bounciness">How lively it comes off the rim, the board and the floor.</param>
/// <param name="Drag">Linear drag: a touch of air for the light, soft balls.</param>
/// <param name="Friction">Grip on the rim and the floor, which turns the shot's spin into a kick.</param>
public sealed record BallSkin(int Stage, string Title, int Points, float Mass, float Bounciness, float Drag, float Friction)
{
    public string TemplateName => "Ball" + Points.ToString(CultureInfo.InvariantCulture);

    public string Sprite => "ball" + Stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gravity scaled by 1/mass² keeps every skin on the same arc for the same tap: a heavier ball flies the same
    /// curve more slowly, so its timing is later and a little more forgiving, a lighter one earlier and tighter.
    /// </summary>
    public float GravityScale => 1f / (Mass * Mass);

    /// <summary>
    /// The body's mass is set outright, but its moment of inertia comes from the shape's density: this density
    /// gives the inertia of a shell, 2/3 m r², as a real ball has, so the shot's random spin nudges the
    /// bounces off the rim without ruling them.
    /// </summary>
    public float ShellDensity => 4f / 3f * Mass / (MathF.PI * BallSkins.Radius * BallSkins.Radius);
}

/// <summary>
/// The ten skins, their templates and their pools. Point values climb with the stages as the targets grow and
/// the time gets shorter: stages 1 and 2 throw one-point balls, where the double and triple pop-ups teach a
/// streak; later stages pay 2 to 5 a basket; and the gold ball, 10, is the rare prize of stage 10, which draws
/// from every pool (one-point balls included, so streaks happen there too).
/// </summary>
public static class BallSkins
{
    public const float Radius = 0.3f;

    /// <summary>Balls each pool makes in advance.</summary>
    public const int PoolSize = 15;

    /// <summary>The launch and shot impulse, GameManager.speed.</summary>
    public const float ThrowSpeed = 10f;

    public static readonly IReadOnlyList<BallSkin> All =
    [
        new(1, "Classic", 1, 1.00f, 0.60f, 0.00f, 0.40f),
        new(2, "Retro", 1, 0.97f, 0.65f, 0.01f, 0.40f),
        new(3, "Lime", 2, 0.95f, 0.63f, 0.02f, 0.35f),
        new(4, "Royal", 2, 1.03f, 0.60f, 0.00f, 0.45f),
        new(5, "Silver", 3, 1.12f, 0.50f, 0.00f, 0.30f),
        new(6, "Neon", 3, 0.96f, 0.64f, 0.01f, 0.40f),
        new(7, "Bubblegum", 4, 0.93f, 0.66f, 0.03f, 0.50f),
        new(8, "Camo", 4, 1.06f, 0.55f, 0.01f, 0.60f),
        new(9, "Fire", 5, 0.98f, 0.62f, 0.01f, 0.40f),
        new(10, "Gold", 10, 1.15f, 0.52f, 0.00f, 0.30f),
    ];

    /// <summary>The name of the pool object of a skin: "PoolManager", then "PoolManager2" to "PoolManager10".</summary>
    public static string PoolName(int stage) => stage == 1 ? "PoolManager" : "PoolManager" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>A template outside the scene: the picture, a fast-body rigid body and a bouncy circle.</summary>
    public static SceneObject CreateTemplate(BallSkin skin)
    {
        var ball = SceneObject.CreateTemplate(skin.TemplateName);
        ball.Transform.Position = GameManager.LaunchPoint;
        ball.AddComponent(new SpriteRenderer { Sprite = skin.Sprite, Size = new(2 * Radius, 2 * Radius) });
        ball.AddComponent(new Rigidbody2D
        {
            IsBullet = true,
            Mass = skin.Mass,
            GravityScale = skin.GravityScale,
            LinearDrag = skin.Drag,
            AngularDrag = 0.05f,
        });
        ball.AddComponent(new CircleCollider2D
        {
            Radius = Radius,
            Bounciness = skin.Bounciness,
            Friction = skin.Friction,
            Density = skin.ShellDensity,
        });
        return ball;
    }

    /// <summary>The ten pool objects, in stage order; each makes <see cref="PoolSize"/> hidden balls when it wakes.</summary>
    public static SceneObject[] BuildPools(Scene scene)
    {
        var holder = scene.CreateObject(SceneNames.Balls);
        var pools = new SceneObject[All.Count];
        for (var i = 0; i < All.Count; i++)
        {
            var skin = All[i];
            pools[i] = scene.CreateObject(PoolName(skin.Stage), holder);
            pools[i].AddComponent(new PoolingManager { ballTemplate = CreateTemplate(skin), ballAmount = PoolSize });
        }
        return pools;
    }
}
