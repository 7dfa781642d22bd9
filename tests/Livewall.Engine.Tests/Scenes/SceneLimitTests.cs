/*
 * Loads small scene files that ask for huge amounts of memory and checks that LoadScene refuses
 * them with an error. One test nests templates so that the object count multiplies at each level;
 * the other sets a particle count outside its range.
 */
namespace Livewall.Engine.Tests.Scenes;

/// <summary>Scene data that would expand past what the player can hold is refused when it loads.</summary>
[Collection(ProcessWide.Name)]
public sealed class SceneLimitTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly string _root;

    public SceneLimitTests()
    {
        Bundles.EnsureRegistered();
        _root = Path.Combine(_t.DataDir, "src");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Templates_that_copy_templates_ten_at_a_time_eight_deep_are_refused_without_building_them()
    {
        // Level k holds ten copies of level k + 1: 10^8 objects from a few hundred bytes.
        var files = new List<(string, string)>();
        // Writes L0 to L7, each naming the next level ten times; L8, added after the loop, is the
        // leaf that ends the chain.
        for (int k = 0; k < 8; k++)
        {
            var children = string.Join(", ", Enumerable.Repeat($$"""{ "template": "t/L{{k + 1}}.template.json" }""", 10));
            files.Add(($"t/L{k}.template.json", $$"""{ "object": { "name": "L{{k}}", "children": [ {{children}} ] } }"""));
        }
        files.Add(("t/L8.template.json", """{ "object": { "name": "Leaf" } }"""));
        var dir = Bundles.SceneDir(_root, """{ "objects": [ { "template": "t/L0.template.json" } ] }""", [.. files]);
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();

        // Taken after a full collection, here and below, so the difference shows memory still held
        // after the refusal and not garbage.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        Assert.False(_t.Engine.SceneManager.LoadScene("S"));
        // The number is formatted without separators, so the text looked for is "more than 50000
        // objects".
        Assert.Contains(log.Errors, e => e.Contains($"more than {50_000} objects", StringComparison.Ordinal));
        // The heap may also have shrunk, hence no real lower bound. The upper bound is 256 MiB.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - before, long.MinValue, 256L << 20);
        Assert.Equal("Test", _t.Engine.SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// 2000000000 still fits in an int, so it has to be refused by a range check and not as an
    /// unreadable number; -1 tests the lower end. The value is pasted in without quotes and so
    /// reaches the loader as a JSON number.
    /// </summary>
    [Theory]
    [InlineData("ParticleSystem", "MaxParticles", "2000000000")]
    [InlineData("ParticleSystem", "MaxParticles", "-1")]
    public void Fields_that_decide_memory_are_refused_outside_their_range_with_the_json_path(string type, string field, string value)
    {
        var dir = Bundles.SceneDir(_root, $$"""{ "objects": [ { "name": "A", "components": [ { "type": "{{type}}", "fields": { "{{field}}": {{value}} } } ] } ] }""");
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        Assert.False(_t.Engine.SceneManager.LoadScene("S"));
        Assert.Contains(log.Errors, e => e.StartsWith($"S.scene.json: $.objects[0].components[0].fields.{field}: ", StringComparison.Ordinal)
            && e.Contains($"is outside what {field} may be", StringComparison.Ordinal));
    }
}
