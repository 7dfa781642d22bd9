/*
 * Checks the timed dropping of objects by CreateGos and the turning of RotateSelf over stepped
 * frames. Template makes a source object with a 3D box and body under an inactive holder, and the
 * dropper puts what it drops under the object given as pos, where the tests look for it by name.
 * Component fields are filled in after AddComponent but before the first frame runs. The rotation
 * tests compare orientations after a known amount of game time.
 */
using System.Numerics;
using Common;
using Livewall.Engine;

namespace Livewall.Tests.Toys;

public class DropAndSpinTests
{
    /// <summary>
    /// The inactive holder keeps the template out of play, so its body neither falls nor collides
    /// while it waits to be dropped.
    /// </summary>
    private static GameObject Template(string name)
    {
        var holder = new GameObject("Templates " + name);
        holder.SetActive(false);
        var t = new GameObject(name);
        t.Transform.SetParent(holder.Transform, false);
        t.AddComponent<BoxCollider>();
        t.AddComponent<Rigidbody>();
        return t;
    }

    [Fact]
    public void Three_objects_drop_at_0_0_3_and_0_6_seconds_pushed_left_right_left()
    {
        using var s = new ToyStage();
        // Without gravity the push is the only thing that moves the bodies, which is why their
        // height can be checked at the end.
        Physics.Gravity = Vector3.Zero;
        var pos = new GameObject("Drop");
        pos.Transform.Position = new Vector3(0, 4, 0);
        var c = new GameObject("Dropper").AddComponent<CreateGos>();
        c.pos = pos;
        c.gos.AddRange([Template("A"), Template("B"), Template("C")]);
        c.leftForce = new Vector3(-50, 0, 0);
        c.rightForce = new Vector3(50, 0, 0);

        var dropped = new List<(string Name, float Time)>();
        // Sixty frames are one second, enough for the last drop at 0.6, and the limit ends the
        // loop if a drop never comes.
        for (int i = 0; i < 60 && dropped.Count < 3; i++)
        {
            s.Frames(1);
            foreach (var t in pos.Transform.Children)
                if (!dropped.Exists(d => d.Name == t.GameObject.Name)) dropped.Add((t.GameObject.Name, Time.GameTime));
        }
        Assert.Equal(new[] { "A", "B", "C" }, dropped.Select(d => d.Name));
        Assert.InRange(dropped[0].Time, 0f, 0.05f);
        // A drop shows up in the first frame at or after its due time, so it may be up to 1/60
        // second late; the 1e-4 absorbs rounding of the clock.
        Assert.InRange(dropped[1].Time, 0.3f, 0.3f + 1f / 60f + 1e-4f);
        Assert.InRange(dropped[2].Time, 0.6f, 0.6f + 1f / 60f + 1e-4f);

        // Three frames are 0.05 seconds, long enough for a physics step of 0.02 to apply the push
        // to the last object.
        s.Frames(3);
        var vx = pos.Transform.Children.Select(t => t.GameObject.GetComponent<Rigidbody>()!.Velocity.X).ToArray();
        Assert.True(vx[0] < 0 && vx[1] > 0 && vx[2] < 0, string.Join(", ", vx));
        // A force acts for one step: 50 × 0.02 / 1.
        Assert.Equal(1f, MathF.Abs(vx[1]), 2);
        Assert.All(pos.Transform.Children, t => Assert.Equal(pos.Transform.Position.Y, t.Position.Y, 3));
    }

    [Fact]
    public void Objects_without_a_body_drop_without_a_push_and_an_empty_list_drops_nothing()
    {
        using var s = new ToyStage();
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var plain = new GameObject("Plain");
        plain.Transform.SetParent(holder.Transform, false);
        var pos = new GameObject("Drop");
        var c = new GameObject("Dropper").AddComponent<CreateGos>();
        c.pos = pos;
        c.gos.Add(plain);
        // This dropper has a null list, not just an empty one, and runs beside the working one.
        new GameObject("Empty").AddComponent<CreateGos>().gos = null!;
        s.Frames(3);
        Assert.Equal("Plain", Assert.Single(pos.Transform.Children).GameObject.Name);
    }

    [Fact]
    public void RotateSelf_turns_one_degree_per_second_about_its_own_y_by_default()
    {
        using var s = new ToyStage();
        var go = new GameObject("Spinner");
        // The tilt separates the object's own y from the world's; unrotated, both readings would
        // give the same result.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        go.AddComponent<RotateSelf>();
        s.Frames(1);
        var afterFirst = go.Transform.Rotation;
        // Sixty frames of 1/60 second make one second, hence one degree on top of the pose after
        // the first frame.
        s.Frames(60);
        // About its own y (the world's −x after the turn about z), not the world's y.
        var own = afterFirst * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180f);
        var world = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180f) * afterFirst;
        // The dot product of two equal orientations is 1 or −1, since q and −q are the same
        // rotation, hence the Abs. The two candidates differ by about 1.4 degrees, giving roughly
        // 0.99992, so the limit has to be this tight to tell them apart.
        Assert.True(MathF.Abs(Quaternion.Dot(own, go.Transform.Rotation)) > 0.9999999f);
        Assert.False(MathF.Abs(Quaternion.Dot(world, go.Transform.Rotation)) > 0.9999999f);
    }

    [Fact]
    public void RotateSelf_weights_each_axis_by_dir()
    {
        using var s = new ToyStage();
        var go = new GameObject("Spinner");
        var r = go.AddComponent<RotateSelf>();
        r.dir = new Vector3(0, 0, 2);
        r.speed = 45f;
        // The total of 90 degrees needs the first frame to turn the object too: 2 × 45 × (0.5 +
        // 0.5).
        s.Frames(1, 0.5f);
        s.Frames(1, 0.5f);
        // Two frames of half a second at 2 × 45 degrees per second.
        var e = go.Transform.LocalEulerAngles;
        Assert.Equal(90f, e.Z, 2);
    }
}
