/*
 * Walks the concrete types of the game assembly that implement one of six provider or level record
 * interfaces, and checks that each has a content id and that its full name resolves back to it.
 * Because the cases come from reflection, a newly added type is tested without being listed here.
 */
using Engine;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace Game.Tests.Level;

public sealed class ContentAllowListTests
{
    public static TheoryData<Type> RecordTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(ComponentsProviderView).Assembly.GetTypes())
        {
            // Abstract and open generic types cannot be instantiated, so no file could create one.
            if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) continue;
            bool record = typeof(IComponentsProvider).IsAssignableFrom(t) || typeof(ILevelReference).IsAssignableFrom(t)
                          || typeof(ILevelModule).IsAssignableFrom(t) || typeof(ILevelInitializable).IsAssignableFrom(t)
                          || typeof(ILevelAction).IsAssignableFrom(t) || typeof(ILevelCondition).IsAssignableFrom(t);
            if (record) data.Add(t);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void Every_provider_and_record_type_can_be_named_in_a_level_file(Type type)
    {
        Assert.NotNull(ContentTypes.IdFor(type));
        Assert.Same(type, ContentTypes.Resolve(type.FullName!));
    }
}
