/*
 * Shows that a setting holding a list or array of a custom class is filled only after
 * ListTypes.Register has been called for the item type. One loaded template is instantiated before
 * and after the registration, so the conversion is decided at instantiation. Nothing here undoes
 * the registration, so the unregistered half must run first.
 */
using Orvo.Engine.Resources;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Resources;

/// <summary>A settings object only this test names, so no other test registers its lists.</summary>
public sealed class Stop
{
    public string Name { get; set; } = "";
}

public sealed class Route : Component
{
    /// <summary>
    /// The default is not empty, so a kept default can be told from a list that was cleared.
    /// </summary>
    public List<Stop> Stops { get; set; } = [new Stop { Name = "home" }];
    public Stop[] Spares { get; set; } = [];
}

public class ListSettingTests
{
    private const string Json = """
    { "version": "1.0", "name": "Route", "components": [ { "type": "Route", "stops": [ { "name": "a" }, { "name": "b" } ], "spares": [ { "name": "c" } ] } ] }
    """;

    [Fact]
    public void A_list_of_an_unregistered_item_type_keeps_its_default_with_a_warning_until_the_type_is_registered()
    {
        var host = new HeadlessHost();
        ComponentTypes.Register<Route>("Route");
        var template = Template.Load(Json, "Route", new FakeAssets())!;

        using (var log = new LogCapture())
        {
            var route = template.Instantiate(null)!.GetComponent<Route>()!;
            Assert.Equal(["home"], route.Stops.Select(s => s.Name));
            Assert.Empty(route.Spares);
            Assert.Contains(log.Warnings, w => w.Contains("Route.stops") && w.Contains("no list of Stop is registered"));
            Assert.Contains(log.Warnings, w => w.Contains("Route.spares") && w.Contains("no list of Stop is registered"));
        }

        // One registration covers both List<Stop> and Stop[].
        ListTypes.Register<Stop>();
        using (var log = new LogCapture())
        {
            var route = template.Instantiate(null)!.GetComponent<Route>()!;
            Assert.Equal(["a", "b"], route.Stops.Select(s => s.Name));
            Assert.Equal(["c"], route.Spares.Select(s => s.Name));
            Assert.Empty(log.Warnings);
        }
        // Keeps the host reachable until the test ends, since nothing else uses it after its
        // creation.
        GC.KeepAlive(host);
    }
}
