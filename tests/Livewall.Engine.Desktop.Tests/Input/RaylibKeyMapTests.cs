/*
 * Checks the table that maps engine keys to raylib keys, indexed by the engine key's number. One
 * test walks the whole enum for gaps and duplicates, the other pins chosen pairs, since a shifted
 * range could still be free of duplicates.
 */
using Livewall.Engine.Desktop.Input;
using Raylib_cs;

namespace Livewall.Engine.Desktop.Tests.Input;

public sealed class RaylibKeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        var seen = new Dictionary<KeyboardKey, Key>();
        // None is skipped and Count is only the end mark, so neither needs an entry.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var rk = RaylibKeyMap.Table[(int)k];
            Assert.True(rk != KeyboardKey.Null, $"{k} has no raylib key");
            Assert.False(seen.TryGetValue(rk, out var other), $"{k} and {other} share {rk}");
            seen[rk] = k;
        }
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Equals, KeyboardKey.Equal)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    public void Ranges_line_up(Key key, KeyboardKey expected) => Assert.Equal(expected, RaylibKeyMap.Table[(int)key]);
}
