/*
 * Tests the choice between drawing a frame and leaving the old picture in the window.
 * GameOverScreen runs the main scene headlessly, lists each frame's calls in a DrawList and asks
 * Redraw whether they need drawing. Its tests first reach a still picture, then wait or make one
 * named change and count the frames drawn. Two further tests use Redraw and DrawList directly,
 * without a scene.
 */
using System.Numerics;
using Brinzo.Desktop.Rendering;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;
using Raylib_cs;
using Color = Raylib_cs.Color;
using UiFontFile = Brinzo.Desktop.Rendering.UiFont;

namespace Brinzo.Desktop.Tests;

/// <summary>
/// Which frames the window draws: the real main scene at its game-over panel, its frames listed by the window's own
/// drawers (with stand-in pictures, so no window is needed), and the renderer's decision taken on each.
/// </summary>
public class StillFrameTests
{
    [Fact]
    public void A_still_game_over_panel_is_drawn_once_and_then_left_as_it_is()
    {
        var still = new GameOverScreen();

        // Nothing has been shown yet, so the first frame must be drawn.
        Assert.True(still.NextFrameDrawn());
        var drawn = Enumerable.Range(0, 50).Count(_ => still.NextFrameDrawn());

        Assert.Equal(0, drawn);
    }

    [Fact]
    public void Left_still_for_a_second_it_is_drawn_again_all_the_same()
    {
        var still = new GameOverScreen();
        still.NextFrameDrawn();

        // Together with the 50 frames that draw nothing in the test above, this puts the forced
        // redraw after the 50th and no later than the 70th. Exactly one also means the waiting
        // time starts anew after that redraw.
        var drawn = Enumerable.Range(0, 70).Count(_ => still.NextFrameDrawn());

        Assert.Equal(1, drawn);
    }

    /// <summary>
    /// Each name must have a case in GameOverScreen.Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "label", "header tween", "net tween", "sparks", "tap on a button", "focus key", "pointer over a button", "window size", "fonts",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_the_picture_is_drawn_at_once_and_the_picture_is_left_again_once_it_is_still(string change)
    {
        var screen = new GameOverScreen();
        screen.NextFrameDrawn();
        // Establishes that the picture is at rest, so the draw asserted after Make can only come
        // from the change.
        Assert.False(screen.NextFrameDrawn());

        screen.Make(change);

        Assert.True(screen.NextFrameDrawn());
        screen.Host.StepSeconds(0.6f); // longer than any of these animations, shorter than the redraw of a still window
        // The result is ignored on purpose. StepSeconds advances the game without listing frames,
        // so this one may differ from the last picture shown and need drawing; the frame after it
        // must not.
        screen.NextFrameDrawn();
        Assert.False(screen.NextFrameDrawn());
    }

    [Fact]
    public void An_animation_is_drawn_in_every_frame_while_it_runs()
    {
        var screen = new GameOverScreen();
        screen.NextFrameDrawn();

        screen.Make("net tween");
        var drawn = Enumerable.Range(0, 20).Count(_ => screen.NextFrameDrawn()); // under half of its swing

        Assert.Equal(20, drawn);
    }

    [Fact]
    public void A_due_screenshot_draws_the_frame_whatever_it_shows()
    {
        var redraw = new Redraw();
        var frame = new DrawList();
        frame.Rectangle(new Rectangle(0, 0, 10, 10), Color.Red);
        var shown = new DrawList();
        shown.Rectangle(new Rectangle(0, 0, 10, 10), Color.Red);

        // The lists hold equal calls, yet the first answer is yes because nothing has been drawn
        // so far. At 0.1 the equal lists are skipped, and at 0.2 only force brings a draw, which
        // gives the two drawn and one skipped below.
        Assert.True(redraw.Needed(frame, shown, 100, 100, 0, now: 0));
        Assert.False(redraw.Needed(frame, shown, 100, 100, 0, now: 0.1));
        Assert.True(redraw.Needed(frame, shown, 100, 100, 0, now: 0.2, force: true));
        Assert.Equal((2, 1), (redraw.Drawn, redraw.Skipped));
    }

    public static TheoryData<string> CallChanges => new()
    {
        "colour", "place", "text", "texture", "one more call", "another kind of call",
    };

    [Theory]
    [MemberData(nameof(CallChanges))]
    public void Two_lists_are_the_same_only_with_the_same_calls_in_the_same_order(string change)
    {
        // Only a description with a made-up id; no picture is loaded, since the calls are listed
        // and compared but not carried out.
        var texture = new Texture2D { Id = 7, Width = 64, Height = 64, Mipmaps = 7, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Lists the same five calls each time, except for the one difference that changed names;
        // null gives the unchanged frame.
        void Frame(DrawList to, string? changed)
        {
            to.ClearBackground(Color.Black);
            to.RectangleRounded(new Rectangle(10, changed == "place" ? 21 : 20, 100, 40), 0.3f, 0, changed == "colour" ? Color.Blue : Color.Red);
            to.Texture(changed == "texture" ? texture with { Id = 8 } : texture, new Rectangle(0, 0, 64, 64), new Rectangle(5, 5, 32, 32), Vector2.Zero, 0, Color.White);
            to.Text(changed == "text" ? "1" : "0", new Rectangle(0, 0, 200, 50), 40, TextAlign.Center, Color.White, shadow: true);
            if (changed == "one more call") to.Circle(new Vector2(3, 3), 2, Color.White);
            // Swaps the last call for another kind with the same rectangle and colour, so the
            // number of calls stays five and only the kind can tell the lists apart.
            if (changed == "another kind of call") to.RectangleLines(new Rectangle(1, 1, 2, 2), 1, Color.White);
            else to.Rectangle(new Rectangle(1, 1, 2, 2), Color.White);
        }
        var a = new DrawList();
        var b = new DrawList();
        var c = new DrawList();
        Frame(a, null);
        Frame(b, null);
        Frame(c, change);

        Assert.True(a.SameAs(b));
        Assert.False(a.SameAs(c));
        // Asked in both directions, so the answer cannot depend on which list is the longer one.
        Assert.False(c.SameAs(a));
    }

    /// <summary>A returning player's game run out of time: the game-over panel over the court, nothing moving.</summary>
    private sealed class GameOverScreen
    {
        private readonly WorldDrawer _world;
        private readonly UiDrawer _ui;
        private readonly Redraw _redraw = new();
        /// <summary>
        /// The list being filled for the current frame. It changes places with _shown only when the
        /// frame is drawn, so _shown always holds the last picture drawn.
        /// </summary>
        private DrawList _frame = new();
        private DrawList _shown = new();
        private int _width = 1280;
        /// <summary>
        /// Passed to Redraw as a plain number; raising it tells of changed fonts although the
        /// listed calls stay the same.
        /// </summary>
        private int _fonts;
        private bool _pointerOnScreen;

        public GameOverScreen()
        {
            Host = new HeadlessHost(engine => GameScenes.Register(engine, GameServices.Offline()));
            // Name and best score are stored before the scene is loaded, so that it starts as for
            // a returning player.
            Host.Prefs.SetString(PrefKeys.PlayerName, "Still");
            Host.Prefs.SetFloat(PrefKeys.BestScore, 1000);
            Host.Load(GameScenes.Main);
            // Nobody plays, so the run ends by its own clock; the limit turns a panel that never
            // opens into a failure instead of an endless loop.
            Assert.True(Host.StepUntil(() => Host.Find(SceneNames.PanelGameOver)!.ActiveInHierarchy, maxSeconds: 60), "no game over");
            Host.StepSeconds(1); // the panel's sound and the last ball settle
            var log = new Log([]);
            // The id comes from the name's hash, which is steady within one process, so a sprite
            // compares equal from frame to frame. Adding one keeps it in 1 to 65536, clear of
            // zero, which raylib uses for no texture.
            var sprites = new SpriteCache(name => new Texture2D { Id = (uint)(name.GetHashCode() & 0xFFFF) + 1, Width = 64, Height = 64, Mipmaps = 1 }, log);
            _world = new WorldDrawer(sprites);
            _ui = new UiDrawer(sprites, new UiFontFile(AssetPaths.Find(), log));
        }

        public HeadlessHost Host { get; }

        /// <summary>Runs a frame and lists its calls: whether the window would draw it.</summary>
        public bool NextFrameDrawn()
        {
            // The game moves first and is listed afterwards, so a change made between two calls is
            // already in the next list.
            Host.Step();
            var engine = Host.Engine;
            Host.Platform.ScreenWidth = _width;
            _frame.Clear();
            var camera = WorldDrawer.MainCamera(engine)!;
            _frame.ClearBackground(camera.BackgroundColor.WithAlpha(1).ToRaylib());
            _world.Draw(engine, camera, engine.Interpolation, _width, Host.Platform.ScreenHeight, _frame);
            _ui.Draw(engine, _frame, _pointerOnScreen, engine.Time.UnscaledTime);
            // On a skip _shown stays as it was, so later frames are compared with what is really
            // in the window. Comparing with the previous frame instead would let slow changes go
            // unnoticed.
            if (!_redraw.Needed(_frame, _shown, _width, Host.Platform.ScreenHeight, _fonts, engine.Time.UnscaledTime)) return false;
            (_frame, _shown) = (_shown, _frame);
            return true;
        }

        /// <summary>
        /// Applies one change without stepping the game; its effect is seen by the next
        /// NextFrameDrawn.
        /// </summary>
        public void Make(string change)
        {
            var engine = Host.Engine;
            switch (change)
            {
                case "label": Host.Find(SceneNames.BestScoreResult)!.GetComponent<Label>()!.Text = "Best Score: 1001"; break;
                case "header tween": Host.Find(SceneNames.ScoreResultHeader)!.GetComponent<Tween>()!.Play(); break;
                case "net tween": Host.Find(SceneNames.Net)!.GetComponent<Tween>()!.Play(); break;
                case "sparks": Host.Find(MainScene.RimSparksName)!.GetComponent<ParticleBurst>()!.Emit(); break;
                case "tap on a button": Host.TapOn(SceneNames.ContinueButton); break;
                case "focus key": Host.PressAction(InputAction.FocusNext); break;
                case "pointer over a button":
                    // Placing the pointer is not enough: the drawer is also told whether the
                    // pointer is on the screen, and that is false until here.
                    _pointerOnScreen = true;
                    var button = Host.Find(SceneNames.ContinueButton)!.GetComponent<Button>()!;
                    engine.Input.SetPointer(engine.UI.ScreenRect(button).Center, held: false);
                    break;
                // Reaches the platform at the next frame, where NextFrameDrawn copies it before
                // listing the calls.
                case "window size": _width = 1200; break;
                case "fonts": _fonts++; break;
                default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
            }
        }
    }
}
