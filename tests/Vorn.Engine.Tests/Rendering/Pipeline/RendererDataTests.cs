/*
 * Checks that RendererData keeps its ordered feature list and its name-to-index map in step
 * through add, insert, remove and rename. Abc builds a fresh three-feature set for the editing
 * tests, while Names and Map flatten the list and the map to strings, so that one assertion covers
 * order and indices together. The last test passes the data through a RenderPipelineAsset and
 * follows its features into the renderer built from it.
 */
using Vorn.Engine.Rendering.Pipeline;

namespace Vorn.Engine.Tests.Rendering.Pipeline;

public class RendererDataTests
{
    private sealed class NamedFeature(string name) : RendererFeature(name)
    {
        protected internal override void Execute(PipelineFrame frame)
        {
        }
    }

    private static RendererData Abc() => new("data", [new NamedFeature("A"), new NamedFeature("B"), new NamedFeature("C")]);

    private static string Names(RendererData data) => string.Join(",", data.Features.Select(f => f?.Name ?? "-"));

    /// <summary>
    /// Sorts by stored index so the result does not hang on the map's own order, then joins key and
    /// index: Abc gives A0,B1,C2.
    /// </summary>
    private static string Map(RendererData data) => string.Join(",", data.FeatureIndexMap.OrderBy(p => p.Value).Select(p => p.Key + p.Value));

    [Theory]
    [InlineData("C", false, "A,B,X,C")]
    [InlineData("A", false, "X,A,B,C")]
    [InlineData("A", true, "A,X,B,C")]
    [InlineData("C", true, "A,B,C,X")]
    [InlineData("missing", true, "A,B,C")]
    public void Insert_puts_the_feature_next_to_its_target_and_reindexes(string target, bool after, string expected)
    {
        RendererData data = Abc();
        var x = new NamedFeature("X");

        data.InsertFeature(x, target, after);

        Assert.Equal(expected, Names(data));
        // Each expected name gets its position appended, so A,B,X,C must match A0,B1,X2,C3 and an
        // index left stale by the insertion fails.
        Assert.Equal(expected.Split(',').Select((n, i) => n + i), Map(data).Split(','));
        // With an unknown target X is not inserted at all, so its lookup gives null.
        Assert.Equal(expected.Contains('X', StringComparison.Ordinal) ? x : null, data.GetFeatureByName("X"));
    }

    [Fact]
    public void Add_and_insert_refuse_a_name_already_there()
    {
        RendererData data = Abc();
        RendererFeature b = data.GetFeatureByName("B")!;

        data.AddFeature(new NamedFeature("B"));
        data.InsertFeature(new NamedFeature("A"), "C", afterTarget: true);

        Assert.Equal("A,B,C", Names(data));
        Assert.Same(b, data.GetFeatureByName("B"));
        var x = new NamedFeature("X");
        data.AddFeature(x);
        Assert.Same(x, data.GetFeatureByName("X"));
        Assert.Equal("A0,B1,C2,X3", Map(data));
    }

    [Fact]
    public void Remove_reindexes_and_a_missing_feature_or_name_changes_nothing()
    {
        RendererData data = Abc();
        data.RemoveFeature(data.GetFeatureByName("B"));
        Assert.Equal("A0,C1", Map(data));
        Assert.Null(data.GetFeatureByName("B"));

        data.RemoveFeature(new NamedFeature("Q"));
        // The lookup returns null, so this also covers removing null, which must leave the list as
        // it is.
        data.RemoveFeature(data.GetFeatureByName("nothing by this name"));
        Assert.Equal("A,C", Names(data));
        Assert.Null(data.GetFeatureByName(null));

        data.RemoveAllFeatures();
        Assert.Empty(data.Features);
        Assert.Empty(data.FeatureIndexMap);
    }

    [Fact]
    public void A_renamed_feature_is_found_by_its_new_name_once_the_map_is_rebuilt()
    {
        RendererData data = Abc();
        RendererFeature b = data.GetFeatureByName("B")!;
        // Renaming does not touch the map, and lookups go through the map, so the old key keeps
        // working until the rebuild.
        b.Name = "Bloom";
        Assert.Same(b, data.GetFeatureByName("B"));
        Assert.Null(data.GetFeatureByName("Bloom"));

        data.UpdateFeatureIndexMap();

        Assert.Same(b, data.GetFeatureByName("Bloom"));
        Assert.Null(data.GetFeatureByName("B"));
    }

    [Fact]
    public void Building_a_renderer_skips_and_logs_an_empty_entry_and_creates_each_feature()
    {
        var a = new NamedFeature("A");
        var c = new NamedFeature("C");
        var data = new RendererData("data", [a, null, c]);
        var log = new List<string>();
        var asset = new RenderPipelineAsset([data]) { Log = (_, m) => log.Add(m) };

        // The null entry has no key in the map but keeps its slot, so C stays at 2 instead of
        // moving up to 1.
        Assert.Equal("A0,C2", Map(data));
        // Done before the renderer is built, so the false IsInvalidated below shows that building
        // clears the mark.
        data.SetDirty();
        PipelineRenderer renderer = asset.GetRenderer(0)!;

        Assert.IsType<ForwardRenderer>(renderer);
        Assert.False(data.IsInvalidated);
        Assert.Equal(["missing renderer feature index 1"], log);
        Assert.Equal((1, 1), (a.CreateCount, c.CreateCount));
        Assert.Same(renderer, asset.GetRenderer(0));
        a.Refresh();
        Assert.Equal(2, a.CreateCount);
    }
}
