using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Scenes;

/// <summary>
/// The court in side view, with the launch point on the left and the hoop on the right. World units: the camera
/// shows 20 across (x from -10 to 10) and, on a 16:9 window, 11.25 up (y from -5.625 to 5.625); the floor line
/// of the background pictures (88% down their 16:9 view) falls at y = -4.275.
/// </summary>
public static class Court
{
    public const float SceneWidth = 20f;
    public const float ViewHeight = SceneWidth * 9f / 16f;
    public const float FloorY = ViewHeight / 2f - 0.88f * ViewHeight;

    /// <summary>The rim line and its two ends: side on, a ring is a bar, and the ball meets it at either end.</summary>
    public const float RimY = 1.5f;
    public const float RimFrontX = 4.6f;
    public const float RimBackX = 5.9f;
    public const float RimRadius = 0.065f;

    /// <summary>The court-side face of the backboard, a gap behind the back end of the rim too narrow for a ball.</summary>
    public const float BoardFaceX = RimBackX + RimRadius + 0.12f;
    public const float BoardThickness = 0.14f;
    public const float BoardBottom = RimY - 0.4f;
    public const float BoardTop = RimY + 2.2f;

    /// <summary>
    /// The net's cords, from each rim end down and inwards. They keep a ball that passes under the rim out of
    /// the hoop trigger, so only a ball that drops through the ring can score.
    /// </summary>
    public const float NetDepth = 0.62f;
    public const float NetInset = 0.2f;

    /// <summary>The hoop trigger: between the rim ends, just below the rim line, inside the cords.</summary>
    public const float TriggerTop = RimY - 0.15f;
    public const float TriggerHeight = 0.2f;
    public const float TriggerInset = 0.12f;

    /// <summary>
    /// The floor falls away gently from a low ridge a little right of the launch point, so a ball that comes to
    /// rest anywhere rolls off the court: left of the ridge to the left edge, right of it under the hoop to the
    /// right edge. A ball dropped straight back at the launch point lands left of the ridge.
    /// </summary>
    public const float RidgeX = -6.6f;
    public static readonly Vector2[] FloorPoints =
    [
        new(-12f, FloorY - 0.2f),
        new(-10.2f, FloorY - 0.13f),
        new(RidgeX, FloorY + 0.02f),
        new(10.2f, FloorY - 0.18f),
        new(12f, FloorY - 0.26f),
    ];

    /// <summary>The out-of-play boxes lie just outside the view, to the left, to the right and under the floor.</summary>
    public const float OutLeftX = -11.2f;
    public const float OutRightX = 11.2f;
    public const float OutBottomY = -8f;

    /// <summary>Builds the floor, the hoop (backboard, rim, net, trigger, pole) and the out-of-play boxes.</summary>
    public static void Build(Scene scene)
    {
        var court = scene.CreateObject(SceneNames.Court);

        var floor = scene.CreateObject(SceneNames.Floor, court);
        floor.Tag = "ground";
        floor.AddComponent(new EdgeCollider2D { Points = FloorPoints, Friction = 0.6f });
        floor.AddComponent<GroundScript>();
        floor.AddComponent<SoundScript>();

        BuildHoop(scene, court);

        var outOfPlay = scene.CreateObject(SceneNames.OutOfPlay, court);
        AddOutBox(scene, outOfPlay, "OutLeft", new Vector2(OutLeftX, 4f), new Vector2(1f, 30f));
        AddOutBox(scene, outOfPlay, "OutRight", new Vector2(OutRightX, 4f), new Vector2(1f, 30f));
        AddOutBox(scene, outOfPlay, "OutBelow", new Vector2(0f, OutBottomY), new Vector2(30f, 1f));
    }

    private static void BuildHoop(Scene scene, SceneObject court)
    {
        var hoop = scene.CreateObject(SceneNames.Hoop, court);

        // The board: the glass of the picture spans 14..28 of its 48 pixels across and 4..252 of its 256 down.
        var boardHeight = BoardTop - BoardBottom;
        var unit = boardHeight / 248f;
        var boardCentreY = (BoardTop + BoardBottom) / 2f;
        var board = scene.CreateObject(SceneNames.Backboard, hoop);
        board.Tag = "table";
        board.Transform.Position = new Vector2(BoardFaceX + BoardThickness / 2f, boardCentreY);
        board.AddComponent(new BoxCollider2D { Size = new Vector2(BoardThickness, boardHeight), Friction = 0.3f });
        board.AddComponent<SoundScript>();
        var boardPicture = scene.CreateObject("BackboardPicture", hoop);
        var pictureCentreX = BoardFaceX - 14 * unit + 24 * unit;
        boardPicture.Transform.Position = new Vector2(pictureCentreX, boardCentreY);
        boardPicture.AddComponent(new SpriteRenderer { Sprite = "backboard", Size = new Vector2(48 * unit, 256 * unit), SortingOrder = -10 });

        // The pole stands behind the board's bracket (its right end, about 48 px down from the middle) and takes
        // no part in play, so balls roll under it and off the court.
        var poleX = pictureCentreX + 24 * unit + 0.12f;
        var poleTop = boardCentreY - 48 * unit + 0.25f;
        var pole = scene.CreateObject("Pole", hoop);
        pole.Transform.Position = new Vector2(poleX, (poleTop + FloorY - 0.1f) / 2f);
        pole.AddComponent(new SpriteRenderer { Sprite = "pole", Size = new Vector2(0.3f, poleTop - FloorY + 0.1f), SortingOrder = -20 });

        foreach (var (name, x) in new[] { (SceneNames.RimFront, RimFrontX), (SceneNames.RimBack, RimBackX) })
        {
            var end = scene.CreateObject(name, hoop);
            end.Tag = "pota";
            end.Transform.Position = new Vector2(x, RimY);
            end.AddComponent(new CircleCollider2D { Radius = RimRadius, Friction = 0.3f });
            end.AddComponent<SoundScript>();
        }

        // The rim picture's bar runs 1.5..126.5 of its 128 pixels, 1.5..11.5 of its 16 down.
        var rimSpan = RimBackX - RimFrontX + 2 * RimRadius;
        var rimUnit = rimSpan / 125f;
        var rim = scene.CreateObject(SceneNames.Rim, hoop);
        rim.Transform.Position = new Vector2((RimFrontX + RimBackX) / 2f, RimY - (8f - 6.5f) * rimUnit);
        rim.AddComponent(new SpriteRenderer { Sprite = "rim", Size = new Vector2(128 * rimUnit, 16 * rimUnit), SortingOrder = 11 });

        // The net hangs from the rim's loops (8..120 of 128 pixels), drawn over the ball as it drops through.
        var netWidth = (RimBackX - RimFrontX) * 128f / 112f;
        var netHeight = netWidth * 96f / 128f;
        var net = scene.CreateObject(SceneNames.Net, hoop);
        net.Transform.Position = new Vector2((RimFrontX + RimBackX) / 2f, RimY - 0.02f - netHeight / 2f);
        net.AddComponent(new SpriteRenderer { Sprite = "net", Size = new Vector2(netWidth, netHeight), SortingOrder = 10 });

        var cords = scene.CreateObject("NetCords", hoop);
        cords.AddComponent(new EdgeCollider2D
        {
            Points = [new(RimFrontX, RimY - RimRadius), new(RimFrontX + NetInset, RimY - NetDepth)],
            Friction = 0.1f,
        });
        var backCords = scene.CreateObject("NetCordsBack", hoop);
        backCords.AddComponent(new EdgeCollider2D
        {
            Points = [new(RimBackX, RimY - RimRadius), new(RimBackX - NetInset, RimY - NetDepth)],
            Friction = 0.1f,
        });

        var trigger = scene.CreateObject(SceneNames.HoopTrigger, hoop);
        trigger.Transform.Position = new Vector2((RimFrontX + RimBackX) / 2f, TriggerTop - TriggerHeight / 2f);
        trigger.AddComponent(new BoxCollider2D
        {
            IsTrigger = true,
            Size = new Vector2(RimBackX - RimFrontX - 2 * TriggerInset, TriggerHeight),
        });
        trigger.AddComponent<CheckPointScript>();
    }

    private static void AddOutBox(Scene scene, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var box = scene.CreateObject(name, parent);
        box.Transform.Position = at;
        box.AddComponent(new BoxCollider2D { IsTrigger = true, Size = size });
        box.AddComponent<ThrashBox>();
    }
}
