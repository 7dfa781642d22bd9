using System.Numerics;
using Common;

namespace Livewall.Tests;

/// <summary>
/// The change check the stored pictures (the clock's room, the 3D launcher's walls) are drawn again by: a picture
/// drawn from stale values shows the wrong room, one drawn every frame costs what the picture was meant to save.
/// </summary>
public class PictureKeyTests
{
    private static readonly object A = new(), B = new();

    private static void Fill(PictureKey k, float v, object? r, int count = 20)
    {
        k.Begin();
        k.Put(Matrix4x4.CreateTranslation(v, 0, 0));
        for (int i = 0; i < count; i++) k.Put(i);
        k.PutRef(r);
    }

    [Theory]
    [InlineData("the same values", 0f, false)]
    [InlineData("a value moved within the tolerance", 0.0004f, false)]
    [InlineData("a value moved past the tolerance", 0.0006f, true)]
    [InlineData("a value that is not a number", float.NaN, true)]
    [InlineData("another object", 0f, true)]
    [InlineData("more values", 0f, true)]
    [InlineData("forgotten", 0f, true)]
    public void A_picture_is_drawn_again_only_when_what_it_was_drawn_from_changed(string change, float move, bool differs)
    {
        var k = new PictureKey();
        Fill(k, 1f, A);
        Assert.True(k.Differs(0.0005f));
        k.Keep();
        if (change == "forgotten") k.Forget();
        // More values than the key first had room for grow it and count as a change.
        Fill(k, 1f + move, change == "another object" ? B : A, change == "more values" ? 200 : 20);
        Assert.Equal(differs, k.Differs(0.0005f));
        if (!differs) return;
        k.Keep();
        Fill(k, 1f + move, change == "another object" ? B : A, change == "more values" ? 200 : 20);
        Assert.Equal(float.IsNaN(move), k.Differs(0.0005f));
    }
}
