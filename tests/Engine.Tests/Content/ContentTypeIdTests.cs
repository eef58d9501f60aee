/*
 * Checks the ids from two sides: the type table is asked directly for each pair in MovedTypes,
 * then a template naming the same ids is loaded, inspected and saved again as text. Each test case
 * gets its own ContentFixture, released in Dispose.
 */
using Engine.UI;

namespace Engine.Tests.Content;

/// <summary>Types that moved namespace keep the id stored files name them by, both when files load and when they are saved.</summary>
public sealed class ContentTypeIdTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<Type, string> MovedTypes() => new()
    {
        { typeof(RectTransform), "Engine.RectTransform" },
        { typeof(Canvas), "Engine.Canvas" },
        { typeof(CanvasGroup), "Engine.CanvasGroup" },
    };

    [Theory]
    [MemberData(nameof(MovedTypes))]
    public void A_moved_type_resolves_and_is_written_by_its_stored_id(Type type, string stored)
    {
        Assert.Same(type, ContentTypes.Resolve(stored));
        Assert.Equal(stored, ContentTypes.IdFor(type));
        // The type's present full name must resolve to nothing, so the stored id is the one name a
        // file can use for it.
        Assert.Null(ContentTypes.Resolve(type.FullName!));
    }

    [Fact]
    public void A_file_naming_the_stored_ids_loads_and_saves_back_under_them()
    {
        _f.Write("templates/panel", """
        { "$template": { "name": "Panel", "transform": { "$type": "Engine.RectTransform", "_sizeDelta": [880, 580] },
          "components": [ { "$type": "Engine.Canvas", "_sortingOrder": 7 }, { "$type": "Engine.CanvasGroup" } ] } }
        """);
        var panel = _f.Content.LoadTemplate("templates/panel")!;
        Assert.Empty(_f.Problems());
        // IsType demands the exact type, so a plain Transform would fail here.
        Assert.Equal(880f, Assert.IsType<RectTransform>(panel.Transform).SizeDelta.X);
        Assert.Equal(7, panel.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(panel.GetComponent<CanvasGroup>());

        var saved = _f.Content.SaveTemplateText(panel);
        // The quotes belong to the search: without them "Engine.Canvas" would also be found inside
        // "Engine.CanvasGroup".
        foreach (var id in new[] { "Engine.RectTransform", "Engine.Canvas", "Engine.CanvasGroup" }) Assert.Contains($"\"{id}\"", saved);
        // Unquoted, so this rules out Engine.UI.CanvasGroup as well.
        Assert.DoesNotContain("Engine.UI.Canvas", saved);
        Assert.DoesNotContain("Engine.UI.RectTransform", saved);
    }
}
