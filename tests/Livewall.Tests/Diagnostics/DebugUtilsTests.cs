/*
 * Checks the tagged debug lines and spheres by drawing them in a headless engine, finding the
 * resulting objects in the scene and reading back their position, colour and size. A tag that has
 * been drawn before reuses its object, and the tests cover when that reuse must hold and when a
 * new object is due. The tag maps are static and outlive each test's engine, so they are emptied
 * both before and after a test. The local axes are different: they go to DebugDraw for a single
 * frame and never enter the maps.
 */
using System.Numerics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;

namespace Livewall.Tests.Diagnostics;

public sealed class DebugUtilsTests : IDisposable
{
    /// <summary>
    /// The colour expected wherever a call passes none.
    /// </summary>
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Red = new(1, 0, 0, 1);
    private readonly TestEngine _te = new();

    public DebugUtilsTests()
    {
        // The maps live for the process; a previous test's objects went with its engine.
        DebugUtils.ClearLine();
        DebugUtils.ClearSphere();
    }

    public void Dispose()
    {
        // Clearing destroys objects that belong to the engine, so it comes before the engine is
        // disposed.
        DebugUtils.ClearLine();
        DebugUtils.ClearSphere();
        _te.Dispose();
    }

    /// <summary>
    /// Searches the live scene instead of the tag map, so a leftover or doubled object shows up as
    /// a second entry and fails Assert.Single.
    /// </summary>
    private static List<LineRenderer> Lines(string tag)
    {
        var all = new List<LineRenderer>();
        EngineObject.FindObjectsOfType(all);
        return all.Where(l => l.GameObject.Name == DebugUtils.LinePrefix + tag).ToList();
    }

    private static (Vector3 A, Vector3 B) Points(LineRenderer l) => (l.GetWorldPosition(0), l.GetWorldPosition(1));

    [Fact]
    public void The_same_tag_moves_one_line_object_and_recolours_and_resizes_it_on_every_call()
    {
        DebugUtils.DrawLine("aim", Vector3.Zero, new Vector3(1, 0, 0));
        DebugUtils.DrawLine("aim", new Vector3(0, 1, 0), new Vector3(3, 1, 0), 0f, Red, 0.3f);
        var line = Assert.Single(Lines("aim"));
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(3, 1, 0)), Points(line));
        // The object itself is moved to the line's start; the end points are compared in world
        // space, so they hold wherever the object stands.
        Assert.Equal(new Vector3(0, 1, 0), line.Transform.Position);
        Assert.Equal((Red, Red, Red), (line.StartColor, line.EndColor, line.SharedMaterial!.Color));
        Assert.Equal((0.3f, 0.3f), (line.StartWidth, line.EndWidth));
        Assert.Equal(2, line.PositionCount);
        Assert.Equal("Standard", line.SharedMaterial.Shader.Name);
    }

    /// <summary>
    /// Each row pairs a call with the start, end, colour and width it must produce. The calls are
    /// lambdas because the rows are built apart from the test instance; they run inside the test,
    /// when its engine exists. For the direction form, (0,0,5) shortens to (0,0,1), and distance 2
    /// from (1,1,1) ends at (1,1,3).
    /// </summary>
    public static TheoryData<Action, Vector3, Vector3, Color, float> Overloads => new()
    {
        // The offset lifts the whole line along the world's up axis.
        { () => DebugUtils.DrawLine("t", Vector3.Zero, new Vector3(1, 0, 0), 2f, Red, 0.05f), new Vector3(0, 2, 0), new Vector3(1, 2, 0), Red, 0.05f },
        { () => DebugUtils.DrawLine("t", Vector3.Zero, new Vector3(1, 0, 0)), Vector3.Zero, new Vector3(1, 0, 0), Green, 0.1f },
        { () => DebugUtils.DrawLine("t", Vector3.Zero, new Vector3(1, 0, 0), Red), Vector3.Zero, new Vector3(1, 0, 0), Red, 0.1f },
        { () => DebugUtils.DrawLine("t", Vector3.Zero, new Vector3(1, 0, 0), -1f, Red), new Vector3(0, -1, 0), new Vector3(1, -1, 0), Red, 0.1f },
        // The direction is made length 1 first.
        { () => DebugUtils.DrawLineWithDir("t", Vector3.One, new Vector3(0, 0, 5), 2f), Vector3.One, new Vector3(1, 1, 3), Green, 0.1f },
        { () => DebugUtils.DrawLineWithDir("t", Vector3.One, new Vector3(0, 0, 5), 2f, Red), Vector3.One, new Vector3(1, 1, 3), Red, 0.1f },
        // Six arguments: offset 0.5 before distance 2.
        { () => DebugUtils.DrawLineWithDir("t", Vector3.One, new Vector3(0, 0, 5), 0.5f, 2f, Red), new Vector3(1, 1.5f, 1), new Vector3(1, 1.5f, 3), Red, 0.1f },
        // Seven arguments: distance 2 before offset 0.5.
        { () => DebugUtils.DrawLineWithDir("t", Vector3.One, new Vector3(0, 0, 5), 2f, 0.5f, Red, 0.2f), new Vector3(1, 1.5f, 1), new Vector3(1, 1.5f, 3), Red, 0.2f },
        // A zero (or nearly zero) direction: a line of no length at the origin.
        { () => DebugUtils.DrawLineWithDir("t", Vector3.One, Vector3.Zero, 2f), Vector3.One, Vector3.One, Green, 0.1f },
        { () => DebugUtils.DrawLineWithDir("t", Vector3.One, new Vector3(0, 0.000005f, 0), 2f), Vector3.One, Vector3.One, Green, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void Every_overload_draws_the_points_colour_and_width_of_the_full_form(Action draw, Vector3 a, Vector3 b, Color color, float width)
    {
        draw();
        var line = Assert.Single(Lines("t"));
        var (pa, pb) = Points(line);
        // Points are compared with a small tolerance, because normalizing and scaling a direction
        // can leave rounding errors.
        Assert.True(Vector3.Distance(a, pa) < 1e-5f && Vector3.Distance(b, pb) < 1e-5f, $"{pa} {pb}");
        Assert.Equal(color, line.StartColor);
        Assert.Equal(width, line.StartWidth, 6);
    }

    [Fact]
    public void A_sphere_keeps_its_first_size_takes_new_colour_and_position_and_stays_out_of_physics()
    {
        DebugUtils.DrawSphere("hit", new Vector3(1, 0, 0), 0.5f);
        // The second size of 2 is ignored: the scale is set when the sphere is made, while
        // position and colour follow every call.
        DebugUtils.DrawSphere("hit", new Vector3(0, 2, 0), 2f);
        var sphere = Assert.Single(AllNamed("hit"));
        Assert.Equal(new Vector3(0.5f), sphere.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 2, 0), sphere.Transform.Position);
        Assert.Equal(Green, sphere.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.NotNull(sphere.GetComponent<MeshFilter>()!.Mesh);
        // The sphere does have a collider, but it is disabled and absent from the physics world,
        // so a debug marker cannot be hit or push anything.
        Assert.False(sphere.GetComponent<Collider>()!.Enabled);
        Assert.False(sphere.GetComponent<Collider>()!.IsInWorld);

        DebugUtils.DrawSphere("hit", new Vector3(0, 3, 0), Red);
        Assert.Equal(Red, sphere.GetComponent<MeshRenderer>()!.Material!.Color);
        // This overload takes no size. A new tag gets the default scale of 0.08, while "hit" above
        // would keep its 0.5.
        DebugUtils.DrawSphere("small", Vector3.Zero, Red);
        Assert.Equal(new Vector3(0.08f), Assert.Single(AllNamed("small")).Transform.LocalScale);
    }

    [Fact]
    public void Clearing_destroys_the_objects_and_an_old_tag_then_makes_a_new_one()
    {
        DebugUtils.DrawLine("a", Vector3.Zero, Vector3.One);
        DebugUtils.DrawLine("b", Vector3.Zero, Vector3.One);
        DebugUtils.DrawSphere("s", Vector3.Zero, 1f);
        // References are kept across the clearing, because a destroyed engine object converts to
        // false while its C# reference stays usable.
        var first = Assert.Single(Lines("a"));
        var firstMaterial = first.SharedMaterial;
        var sphere = Assert.Single(AllNamed("s"));
        DebugUtils.ClearLine();
        DebugUtils.ClearSphere();
        // Runs a frame before the checks, so that pending destruction has been carried out.
        _te.Frames(1);
        Assert.False(first);
        // The line's material has to be destroyed along with it; otherwise each clear and redraw
        // would leave one behind.
        Assert.False(firstMaterial);
        Assert.False(sphere);
        Assert.Empty(Lines("b"));
        Assert.Equal((0, 0), (DebugUtils.LineCount, DebugUtils.SphereCount));

        DebugUtils.DrawLine("a", Vector3.Zero, Vector3.UnitX);
        var again = Assert.Single(Lines("a"));
        Assert.NotSame(first, again);
        DebugUtils.ClearLine();   // twice in a row, and with entries already gone: nothing to do
        DebugUtils.ClearLine();
    }

    [Fact]
    public void After_a_scene_change_a_tag_is_drawn_again_into_the_new_scene()
    {
        DebugUtils.DrawLine("a", Vector3.Zero, Vector3.One);
        DebugUtils.DrawSphere("s", Vector3.Zero, 1f);
        var oldLine = Assert.Single(Lines("a"));
        // The scene change destroys the drawn objects without going through ClearLine or
        // ClearSphere, so the maps may still name dead objects when the same tags are drawn again.
        _te.Engine.SceneManager.ReplaceAllScenes(_te.Engine.SceneManager.CreateScene("Next"));
        _te.Frames(1);
        Assert.False(oldLine);

        DebugUtils.DrawLine("a", Vector3.Zero, new Vector3(2, 0, 0));
        DebugUtils.DrawSphere("s", Vector3.One, 0.3f);
        var line = Assert.Single(Lines("a"));
        Assert.Equal("Next", line.GameObject.Scene.Name);
        Assert.Equal(new Vector3(2, 0, 0), line.GetWorldPosition(1));
        var sphere = Assert.Single(AllNamed("s"));
        // The scale is 0.3 and not the earlier 1. Since a living sphere keeps its first size, this
        // proves that a new one was made.
        Assert.Equal(new Vector3(0.3f), sphere.Transform.LocalScale);
        // One entry, not two: the new line takes the place of the dead one under its tag.
        Assert.Equal(1, DebugUtils.LineCount);
    }

    [Fact]
    public void Local_coordinates_are_three_one_frame_lines_along_the_objects_axes()
    {
        var go = new GameObject("o");
        go.Transform.Position = new Vector3(1, 2, 3);
        // A quarter turn about the y axis carries forward from +z to +x, so the forward line from
        // (1,2,3) with length 2 must end at (3,2,3).
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _te.Frames(1);
        DebugUtils.DrawLocalCoordinates(go, 2f);
        // Takes a copy, since the current lines are replaced as frames pass. The order is fixed as
        // forward in blue, right in red and up in green.
        var lines = DebugDraw.CurrentLines.ToArray();
        Assert.Equal(3, lines.Length);
        var p = new Vector3(1, 2, 3);
        Near(p + go.Transform.Forward * 2, lines[0].To);
        Near(p + new Vector3(2, 0, 0), lines[0].To);           // forward turned onto +x
        Assert.Equal(new Color(0, 0, 1, 1), lines[0].Color);
        Near(p + go.Transform.Right * 2, lines[1].To);
        Assert.Equal(new Color(1, 0, 0, 1), lines[1].Color);
        Near(p + new Vector3(0, 2, 0), lines[2].To);
        Assert.Equal(new Color(0, 1, 0, 1), lines[2].Color);
        Assert.All(lines, l => Assert.Equal(p, l.From));
        Assert.Equal(0, DebugUtils.LineCount);
        // The lines last one frame, so a caller that wants the axes to stay visible has to draw
        // them every frame.
        _te.Frames(1);
        Assert.Equal(0, DebugDraw.CurrentLines.Length);
    }

    /// <summary>
    /// The float quarter turn is not exact and leaves tiny remainders on the other axes, so
    /// equality would fail.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Finds spheres through their MeshRenderer. Their objects bear the bare tag as name, whereas
    /// lines carry a prefix.
    /// </summary>
    private static List<GameObject> AllNamed(string name)
    {
        var all = new List<MeshRenderer>();
        EngineObject.FindObjectsOfType(all);
        return all.Select(r => r.GameObject).Where(g => g.Name == name).ToList();
    }
}
