using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game;

// Throw control: the back key, the name entry's Enter, and the two taps of a throw (launch, then shot).
public partial class GameManager
{
    /// <summary>Where every launch puts its ball.</summary>
    internal static readonly Vector2 LaunchPoint = new(-7.92f, -3.4f);

    internal const float LaunchZ = 10f;

    internal const float MaxSpin = 15f;

    protected override void Update()
    {
        // An open dialog (the name entry, settings, the share sheet...) has had the back key first; what is left is the game's.
        if (Input.BackDown && !Shown(panelEnterName)) BackKey();
        if (Shown(panelEnterName) && Input.ActionDown(InputAction.Confirm)) SetPlayerName();

        if (Input.PointerDown && !Input.IsPointerOverUI) TapCourt();
    }

    /// <summary>A tap on the court: the first brings a ball into play, the second shoots it.</summary>
    internal void TapCourt()
    {
        if (gameFinished) return;
        Engine.Runs.Note(Runs.RunEvents.Throw);
        if (isFirst) Launch();
        else Shoot();
    }

    private void Launch()
    {
        scored = false;
        AudioScript.Instance?.PlaySound("shot");

        var pool = PoolForStage(Carry.stageno);
        var ball = pool?.Getball();
        tmpObj = ball;
        if (ball is not null)
        {
            ball.Tag = "ball";
            var body = ball.GetComponent<Rigidbody2D>();
            if (body is not null) body.Velocity = Vector2.Zero;
            ball.Transform.Position = LaunchPoint;
            ball.Transform.Z = LaunchZ;
            ball.SetActive(true);
            activeball = ball;
            body?.AddForce(speed * Transform.Up, ForceMode2D.Impulse);
        }
        isFirst = false;
        AudioScript.Instance?.PlaySound("throw");
    }

    private void Shoot()
    {
        // The ball launched last, wherever it is now: scored, on the floor or out of play.
        if (activeball is not null)
        {
            var y = activeball.Transform.Position.Y;
            var body = activeball.GetComponent<Rigidbody2D>();
            body?.AddForce(new Vector2(speed, speed * (y / 5 + 0.3f)), ForceMode2D.Impulse);
            body?.AddTorque(RandomSpin(), ForceMode2D.Force);
        }
        isFirst = true;
        AudioScript.Instance?.PlaySound("shot");
    }

    /// <summary>Stages 1 to 9 have their own pool; any other stage draws one of the ten at every launch.</summary>
    private PoolingManager? PoolForStage(int stage)
    {
        if (stage is >= 1 and <= 9) return Pool(stage);
        tmpNo = Random.Next(1, 11);
        return Pool(tmpNo);
    }

    // Uniform over [-15, 15]; the double draw rounds onto both ends now and then, as an inclusive range should.
    private float RandomSpin() => (float)(Random.NextDouble() * (2.0 * MaxSpin) - MaxSpin);
}
