/*
 * Attaches the visual effects to the canvas, the court and the pop-ups. Each is mostly a Tween
 * whose Apply callback sets the look for a progress t from 0 to 1, and the tweens for the hint,
 * the fade and the basket are handed to the components that own those effects. BuildEffects finds
 * the hoop and net by name and reads the pop-ups from the game controller, so the court and the
 * HUD must be built before it.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Scenes;

// Effects that change no rule: the first-game hint and the fade from the splash over the HUD (under the panels),
// the basket's look at the hoop, and the pop-ups that scale in and fade out.
public static partial class MainScene
{
    public const string FirstGameHintName = "FirstGameHint";
    public const string FirstGameHintText = "Tap to bring a ball up, tap again to shoot";
    public const string CourtFadeName = "CourtFade";
    public const string BasketRisingName = "BasketRising";
    public const string RimSparksName = "RimSparks";

    /// <summary>Where the "+N" of a basket starts, just above the rim, and how far it rises.</summary>
    public static readonly Vector2 RisingFrom = new((Court.RimFrontX + Court.RimBackX) / 2f, Court.RimY + 0.45f);
    /// <summary>
    /// From y = 1.95 the label climbs to 3.25, still well below the top of the view at 5.625.
    /// </summary>
    public const float RisingBy = 1.3f;
    public const float RisingTime = 0.8f;
    public const float NetSwingTime = 0.45f;
    public const float FadeInTime = 0.6f;

    private static void BuildCourtCovers(SceneObject canvas)
    {
        // The hint lets taps through, so the tap it asks for reaches the court even when made on
        // the hint itself.
        var hint = Ui.Add(canvas, FirstGameHintName, new Image { Color = Palette.Chip, CornerRadius = 22, RaycastTarget = false },
            at: new(0, 120), size: new(720, 150), pin: Pin.Centre);
        var text = Ui.Label(hint.Object, "FirstGameHintLabel", FirstGameHintText, at: new(0, 14), size: new(720, 44), font: 30,
            color: Palette.Text);
        var first = Ring(hint.Object, "FirstGameHintTap1", new(290, 70), "1");
        var second = Ring(hint.Object, "FirstGameHintTap2", new(380, 70), "2");
        var hintFade = hint.Object.AddComponent(new Tween
        {
            Duration = 0.35f,
            Apply = (_, t) =>
            {
                // The chip colour is translucent, so its own alpha is scaled down; starting from 1
                // would make the backing jump to opaque as the fade begins.
                hint.Color = Palette.Chip.WithAlpha(Palette.Chip.A * (1 - t));
                text.Color = Palette.Text.WithAlpha(1 - t);
            },
        });
        hint.Object.AddComponent(new FirstGameHint { fadeOut = hintFade, firstTap = first, secondTap = second });

        // The cover fills the canvas and is still there, fully transparent, when its fade ends. It
        // must not be a raycast target, or it would go on swallowing taps meant for the game.
        var cover = Ui.FillImage(canvas, CourtFadeName, color: Palette.Ink);
        cover.RaycastTarget = false;
        var fade = cover.Object.AddComponent(new Tween
        {
            Duration = FadeInTime,
            Ease = Easing.OutCubic,
            Apply = (_, t) => cover.Color = Palette.Ink.WithAlpha(1 - t),
        });
        cover.Object.AddComponent(new CourtFadeIn { afterScene = GameScenes.Splash, fade = fade });
    }

    // A numbered ring of the two-tap picture; the hint pulses its colour.
    private static Image Ring(SceneObject parent, string name, Vector2 at, string number)
    {
        var ring = Ui.Add(parent, name, new Image { Color = Palette.Orange, CornerRadius = 30, RaycastTarget = false }, at: at, size: new(60, 60));
        Ui.Label(ring.Object, name + "Number", number, at: Vector2.Zero, size: new(60, 60), font: 28, color: Palette.Text);
        return ring;
    }

    private static void BuildEffects(Scene scene, GameManager game)
    {
        // A missing hoop or net stops the build here instead of failing later, at a basket.
        var hoop = scene.Find(SceneNames.Hoop) ?? throw new InvalidOperationException("the court has no hoop");

        var rising = scene.CreateObject(BasketRisingName);
        rising.Transform.Position = RisingFrom;
        // Starts empty and transparent, so nothing shows above the rim until a basket. Its sorting
        // order puts it over the rim (11) and the net (10).
        var label = rising.AddComponent(new WorldLabel { Text = "", FontSize = 0.7f, Color = Palette.Text.WithAlpha(0), SortingOrder = 121 });
        var risingTween = rising.AddComponent(new Tween
        {
            Duration = RisingTime,
            Ease = Easing.OutCubic,
            Apply = (obj, t) =>
            {
                obj.Transform.Position = RisingFrom + new Vector2(0, RisingBy * t);
                // Opaque up to t = 0.6, then fading evenly: t = 0.8 gives 0.5 and t = 1 gives 0.
                // The divisor 0.4 is the remaining stretch, so there is no jump at 0.6.
                label.Color = Palette.Text.WithAlpha(t < 0.6f ? 1 : (1 - t) / 0.4f);
            },
        });

        var net = scene.Find(SceneNames.Net) ?? throw new InvalidOperationException("the hoop has no net");
        // The rest pose is measured once, at build time. Reading it inside the tween would pick up
        // an already stretched net and let it drift from swing to swing.
        var netTop = net.Transform.Position.Y + net.GetComponent<SpriteRenderer>()!.Size.Y / 2f;
        var netHeight = net.GetComponent<SpriteRenderer>()!.Size.Y;
        var netX = net.Transform.Position.X;
        // Only the picture moves; the cords the ball collides with are separate objects, so a
        // swing never alters play.
        var netSwing = net.AddComponent(new Tween
        {
            Duration = NetSwingTime,
            Apply = (obj, t) =>
            {
                // Stretched down by the ball, then a sway that dies away; the top stays on the rim.
                var stretch = 0.28f * Easing.Swing(t);
                obj.Transform.LocalScale = new Vector2(1 - 0.1f * stretch, 1 + stretch);
                // Scaling works about the middle, so the middle is lowered by half the added
                // height to hold the top edge still. At a stretch of 0.28 the net, 1.11 high, has
                // its middle at about 0.77 instead of 0.92.
                obj.Transform.Position = new Vector2(netX, netTop - netHeight * (1 + stretch) / 2f);
                // Three half-waves, changing side at t = 1/3 and 2/3. Both factors reach zero at t
                // = 1, so the net ends upright.
                obj.Transform.Rotation = 0.07f * MathF.Sin(3 * MathF.PI * t) * (1 - t);
            },
        });

        var sparks = scene.CreateObject(RimSparksName, hoop);
        sparks.Transform.Position = new Vector2((Court.RimFrontX + Court.RimBackX) / 2f, Court.RimY);
        // Sorting order 12 draws the sparks just over the rim picture, which has 11.
        var burst = sparks.AddComponent(new ParticleBurst
        {
            Count = 14, MinSpeed = 2.5f, MaxSpeed = 5.5f, Life = 0.55f, Size = 0.13f, Color = Palette.Gold, SortingOrder = 12,
        });

        game.basketEffects = hoop.AddComponent(new BasketEffects { rising = label, risingTween = risingTween, netSwing = netSwing, sparks = burst });

        // The combo pop-ups scale in and fade out within the time they are shown; the record heading scales in.
        PopUpTween(game.ComboText2, GameManager.PopUpTime, fadeOut: true);
        PopUpTween(game.ComboText3, GameManager.PopUpTime, fadeOut: true);
        // The heading has no fade, so it stays readable once it has grown.
        PopUpTween(game.ScoreResultHeader?.Object, 0.5f, fadeOut: false);
    }

    /// <summary>
    /// Does nothing for a pop-up that is missing or has no label, so the effect is optional for
    /// each of them.
    /// </summary>
    private static void PopUpTween(SceneObject? popUp, float length, bool fadeOut)
    {
        if (popUp?.GetComponent<Label>() is not { } label) return;
        // The full size is read once, before any animation; taking it from the label during the
        // tween would shrink the text further on each step.
        var size = label.FontSize;
        popUp.AddComponent(new Tween
        {
            Duration = length,
            Apply = (_, t) =>
            {
                // Growth is over by t = 0.35 and the clamp holds it there. A font of 64 starts at
                // 35.2, briefly overshoots because of the OutBack curve, then settles at 64.
                var grow = Easing.OutBack(Math.Clamp(t / 0.35f, 0, 1));
                label.FontSize = size * (0.55f + 0.45f * grow);
                var alpha = !fadeOut || t < 0.6f ? 1 : (1 - t) / 0.4f;
                // Only the alpha is replaced, so the label keeps whatever colour it has at the
                // time.
                label.Color = label.Color.WithAlpha(alpha);
            },
        });
    }
}
