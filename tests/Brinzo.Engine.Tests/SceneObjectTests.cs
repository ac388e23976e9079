/*
 * Checks scene objects as a tree: finding them by tag, name and component, copying templates,
 * changing parents, and passing down rotation and active flags. Tests that need a running scene
 * build one with TestWorld.With and step it where physics or destruction must take effect; pure
 * transform tests use templates, which belong to no scene. Positions that went through a rotation
 * or the physics are compared with AssertNear, the others exactly.
 */
using System.Numerics;

namespace Brinzo.Engine.Tests;

public class SceneObjectTests
{
    [Fact]
    public void Find_by_tag_skips_hidden_objects_and_keeps_scene_order()
    {
        var host = TestWorld.With(s =>
        {
            s.CreateObject("first").Tag = "ball";
            s.CreateObject("hidden").Tag = "ball";
            var holder = s.CreateObject("holder");
            s.CreateObject("nested", holder).Tag = "ball";
            var hiddenHolder = s.CreateObject("hiddenHolder");
            s.CreateObject("underHidden", hiddenHolder).Tag = "ball";
            // Begins with the searched tag but is not equal to it, so a prefix match would wrongly
            // add this object to the results.
            s.CreateObject("other").Tag = "ballscored";
            s.CreateObject("last").Tag = "ball";
        });
        host.Find("hidden")!.SetActive(false);
        // Hides only the holder; the tagged child keeps its own flag and must still be left out,
        // because the search goes by the state in the hierarchy.
        host.Find("hiddenHolder")!.SetActive(false);
        var kept = host.Scene.CreateObject("kept");
        kept.Tag = "ball";
        // A kept object leaves the active scene yet stays findable, and is listed after that
        // scene's own objects.
        host.Engine.DontDestroyOnLoad(kept);

        Assert.Equal(["first", "nested", "last", "kept"], host.Engine.FindAllWithTag("ball").Select(o => o.Name));
        Assert.Equal("first", host.Engine.FindWithTag("ball")!.Name);
        Assert.Null(host.Engine.FindWithTag("balltouched"));
        Assert.Empty(host.Engine.FindAllWithTag("balltouched"));

        host.Find("first")!.SetActive(false);
        Assert.Equal("nested", host.Engine.FindWithTag("ball")!.Name);
        host.Find("hiddenHolder")!.SetActive(true);
        // The object shown again takes its old place between "nested" and "last", so the order
        // follows the scene and not the time of showing.
        Assert.Equal(["nested", "underHidden", "last", "kept"], host.Engine.FindAllWithTag("ball").Select(o => o.Name));
    }

    [Fact]
    public void A_new_object_is_untagged_and_a_destroyed_one_is_not_found()
    {
        var host = TestWorld.With(s => s.CreateObject("a"));
        Assert.Equal("Untagged", host.Find("a")!.Tag);

        host.Find("a")!.Tag = "x";
        host.Engine.Destroy(host.Find("a")!);
        // The lookup is checked after a full frame, so the test does not say whether a destroyed
        // object can still be found earlier in the same frame.
        host.Step();
        Assert.Null(host.Engine.FindWithTag("x"));
    }

    /// <summary>
    /// Builds a tagged ball with a body, a collider, a probe and a child, outside any scene. With
    /// the parent at (1, 2) and the child's local offset (0, -0.5), the child stands at (1, 1.5) in
    /// the world. Copies of the probe write to the same journal list, which is how tests see them
    /// wake.
    /// </summary>
    private static SceneObject BallTemplate(List<string> journal)
    {
        var template = SceneObject.CreateTemplate("Ball3");
        template.Tag = "ball";
        template.Transform.Position = new Vector2(1, 2);
        template.AddComponent(new Rigidbody2D { Mass = 2 });
        template.AddComponent(new CircleCollider2D { Radius = 0.3f });
        template.AddComponent(new Probe { Journal = journal, TickA = 7 });
        var shadow = SceneObject.CreateTemplate("shadow");
        // Attaches without keeping the world position, then sets the local one, so the offset is
        // measured from the ball.
        shadow.SetParent(template, keepWorldPosition: false);
        shadow.Transform.LocalPosition = new Vector2(0, -0.5f);
        shadow.AddComponent(new SpriteRenderer { Shape = Shape.Circle });
        return template;
    }

    [Fact]
    public void A_copy_of_a_template_is_named_with_clone_and_brings_its_children_and_own_components()
    {
        var journal = new List<string>();
        var template = BallTemplate(journal);
        var host = TestWorld.With(_ => { });

        var copy = host.Scene.Instantiate(template);
        // A second copy from the same template shows later that changing one copy does not reach
        // the other.
        var second = host.Scene.Instantiate(template);

        Assert.Equal("Ball3(Clone)", copy.Name);
        Assert.Equal("ball", copy.Tag);
        Assert.Equal(new Vector2(1, 2), copy.Transform.Position);
        var shadow = Assert.Single(copy.Children);
        Assert.Equal("shadow", shadow.Name);
        // The child's offset is applied below the copy: 2 - 0.5 gives 1.5.
        Assert.Equal(new Vector2(1, 1.5f), shadow.Transform.Position);
        Assert.NotNull(shadow.GetComponent<SpriteRenderer>());
        Assert.NotSame(template.GetComponent<Probe>(), copy.GetComponent<Probe>());
        Assert.Equal(7, copy.GetComponent<Probe>()!.TickA);
        Assert.Equal(0.3f, copy.GetComponent<CircleCollider2D>()!.Radius);
        Assert.Equal(2f, copy.GetComponent<Rigidbody2D>()!.Mass, 4);
        Assert.Same(host.Scene, shadow.Scene);

        // The copies live on their own; the template is untouched and never wakes.
        Assert.Equal(["Ball3(Clone).awake", "Ball3(Clone).awake"], journal);
        // Changes a value on one copy only; the other copy and the template must keep the 7 they
        // were given.
        copy.GetComponent<Probe>()!.TickA = 1;
        Assert.Equal(7, second.GetComponent<Probe>()!.TickA);
        Assert.Equal(7, template.GetComponent<Probe>()!.TickA);
        Assert.Null(template.Scene);
        // The suffix is added to the name of whatever is copied, so a copy of a copy carries it
        // twice. Code that looks copies up by name has to allow for that.
        Assert.Equal("Ball3(Clone)(Clone)", host.Scene.Instantiate(copy).Name);

        host.StepSeconds(0.5f);
        // The copy starts at height 2, so falling below 1.5 shows that its body takes part in the
        // physics, while the template stays where it was.
        Assert.True(copy.Transform.Position.Y < 1.5f, "the copy's body falls");
        Assert.Equal(new Vector2(1, 2), template.Transform.Position);
    }

    [Fact]
    public void A_hidden_template_gives_hidden_copies_that_wake_when_shown()
    {
        var journal = new List<string>();
        var template = BallTemplate(journal);
        // The flag is set on the template before copying, so the copy begins hidden and its awake
        // is held back until SetActive(true), which runs it at once without a frame.
        template.SetActive(false);
        var host = TestWorld.With(_ => { });

        var copy = host.Scene.Instantiate(template);
        Assert.False(copy.ActiveInHierarchy);
        Assert.Empty(journal);

        copy.SetActive(true);
        Assert.Equal(["Ball3(Clone).awake"], journal);
    }

    [Fact]
    public void A_copy_made_under_a_parent_keeps_its_world_position()
    {
        var template = BallTemplate(new List<string>());
        // The parent stands away from the origin on purpose; at (0, 0) the local and world
        // positions would be equal and the test would prove nothing.
        var host = TestWorld.With(s => s.CreateObject("pool").Transform.Position = new Vector2(10, 10));
        var pool = host.Find("pool")!;

        var copy = host.Scene.Instantiate(template, pool);

        Assert.Same(pool, copy.Parent);
        Assert.DoesNotContain(copy, host.Scene.Roots);
        Assert.Equal(new Vector2(1, 2), copy.Transform.Position);
        // Keeping (1, 2) in the world under a parent at (10, 10) needs a local position of (1 -
        // 10, 2 - 10).
        Assert.Equal(new Vector2(-9, -8), copy.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_position_or_the_local_one(bool keepWorld)
    {
        var host = TestWorld.With(s =>
        {
            var parent = s.CreateObject("parent");
            parent.Transform.Position = new Vector2(5, 5);
            // With a quarter turn as well as an offset, changing the parent has to undo rotation
            // and not only subtract positions.
            parent.Transform.Rotation = MathF.PI / 2;
            s.CreateObject("child").Transform.Position = new Vector2(1, 2);
        });
        var parent = host.Find("parent")!;
        var child = host.Find("child")!;

        child.SetParent(parent, keepWorld);

        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
        Assert.DoesNotContain(child, host.Scene.Roots);
        var expected = keepWorld ? new Vector2(1, 2) : new Vector2(5 - 2, 5 + 1); // (1,2) turned a quarter left, from (5,5)
        AssertNear(expected, child.Transform.Position);
        if (!keepWorld) AssertNear(new Vector2(1, 2), child.Transform.LocalPosition);

        // With no second argument, detaching keeps the world position in both cases, so the object
        // returns to the scene's roots without moving.
        child.SetParent(null);
        Assert.Null(child.Parent);
        Assert.Contains(child, host.Scene.Roots);
        AssertNear(expected, child.Transform.Position);
    }

    [Fact]
    public void A_body_moved_under_a_new_parent_keeping_its_world_position_does_not_jump()
    {
        var host = TestWorld.With(s =>
        {
            s.CreateObject("pool").Transform.Position = new Vector2(-4, 3);
            // Gravity is off for this ball, so any movement seen later can only come from the
            // change of parent.
            TestWorld.Ball(s, "ball", new Vector2(2, 0)).GetComponent<Rigidbody2D>()!.GravityScale = 0;
        });
        var ball = host.Find("ball")!;
        ball.SetParent(host.Find("pool"), keepWorldPosition: true);
        // A few frames let the physics and the transform exchange positions; a body left with a
        // wrong position would show up only then.
        host.Step(5);

        AssertNear(new Vector2(2, 0), ball.Transform.Position);
        // The body holds a position of its own, so it is checked beside the transform.
        AssertNear(new Vector2(2, 0), ball.GetComponent<Rigidbody2D>()!.Position);
    }

    [Fact]
    public void An_object_cannot_be_its_own_parent_or_its_descendants_child()
    {
        var host = TestWorld.With(s =>
        {
            var a = s.CreateObject("a");
            // Builds the chain a, b, c, so that putting "a" under "c" would close a loop two
            // levels down, which a check of direct children alone would miss.
            s.CreateObject("c", s.CreateObject("b", a));
        });
        var a = host.Find("a")!;
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(host.Find("c")));

        // The refused calls must leave the tree as it was: "a" is still a root and "b" still hangs
        // under it.
        Assert.Null(a.Parent);
        Assert.Contains(a, host.Scene.Roots);
        Assert.Same(a, host.Find("b")!.Parent);
    }

    /// <summary>
    /// Positive angles turn to the left, so the result is (-sin, cos) of the angle: 90 degrees
    /// gives (-1, 0) and -90 gives (1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, 1f, 0f)]
    [InlineData(45f, -0.70710677f, 0.70710677f)]
    public void Up_is_the_world_up_turned_by_the_rotation(float degrees, float x, float y)
    {
        var obj = SceneObject.CreateTemplate("o");
        obj.Transform.Rotation = degrees * MathF.PI / 180;
        AssertNear(new Vector2(x, y), obj.Transform.Up);
    }

    [Fact]
    public void Up_of_a_child_adds_its_parents_rotation()
    {
        var parent = SceneObject.CreateTemplate("parent");
        parent.Transform.Rotation = MathF.PI / 4;
        var child = SceneObject.CreateTemplate("child");
        child.SetParent(parent, keepWorldPosition: false);
        // An eighth of a turn on the parent and another on the child add up to a quarter, which
        // turns up into (-1, 0).
        child.Transform.LocalRotation = MathF.PI / 4;

        AssertNear(new Vector2(-1, 0), child.Transform.Up);
    }

    [Fact]
    public void Active_in_hierarchy_follows_the_parents_flags_and_own_flag_is_kept()
    {
        var host = TestWorld.With(s =>
        {
            var root = s.CreateObject("root");
            var mid = s.CreateObject("mid", root);
            s.CreateObject("leaf", mid);
        });
        var root = host.Find("root")!;
        var mid = host.Find("mid")!;
        var leaf = host.Find("leaf")!;

        root.SetActive(false);
        // Hiding the root changes only what the leaf's state in the hierarchy works out to, not
        // the flag stored on the leaf.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        // Hidden while the root is already off, so nothing visible changes yet; showing the root
        // afterwards must not undo it.
        mid.SetActive(false);
        root.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(mid.ActiveSelf);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Components_and_children_are_found_by_type_and_name()
    {
        var host = TestWorld.With(s =>
        {
            var root = s.CreateObject("root");
            var mid = s.CreateObject("mid", root);
            s.CreateObject("leaf", mid).AddComponent(new Label { Text = "hi" });
        });
        var root = host.Find("root")!;

        Assert.Equal("leaf", root.FindChild("leaf")!.Name);
        // The search goes down more than one level, as "leaf" is a grandchild, but does not count
        // the object it starts from.
        Assert.Null(root.FindChild("root"));
        Assert.Equal("hi", root.GetComponentInChildren<Label>()!.Text);
        // GetComponent looks at the object itself only, unlike the search through children above,
        // which finds the label two levels down.
        Assert.Null(root.GetComponent<Label>());
        Assert.Equal("hi", host.LabelText("leaf"));
    }

    /// <summary>
    /// Sine and cosine in single precision leave small errors, so a distance below 0.0001 counts as
    /// equal; the message gives both points.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
