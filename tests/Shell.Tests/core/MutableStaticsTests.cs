/*
 * Compares what MutableStatics finds in two fixture types with an exact list, so a field too many
 * fails just like a missing one. Both sides are sorted, since reflection promises no order, and
 * the singleton's field appears under its closed generic base, which declares it.
 */
namespace Shell.Tests.Core;

public sealed class MutableStaticsTests
{
    [Fact]
    public void The_finder_sees_writable_fields_properties_events_collections_and_singletons_only()
    {
        var found = MutableStatics.In([typeof(StaticsFixture), typeof(FixtureSingleton)]).Select(MutableStatics.Describe);

        string[] expected =
            [
                "Shell.Tests.Core.StaticsFixture.Counter",
                "Shell.Tests.Core.StaticsFixture.s_items",
                "Shell.Tests.Core.StaticsFixture.s_table",
                "Shell.Tests.Core.StaticsFixture.Changed",
                "Shell.Tests.Core.StaticsFixture.Name",
                "Base.Singleton`1[Shell.Tests.Core.FixtureSingleton]._instance",
            ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
    }
}
