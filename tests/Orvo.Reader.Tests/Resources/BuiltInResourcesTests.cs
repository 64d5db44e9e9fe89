/*
 * Checks that a template shipped beside the app loads by its resource path and instantiates with
 * its named child.
 */
using Orvo.Engine;
using Orvo.Engine.Testing;
using Res = Orvo.Engine.Resources.Resources;

namespace Orvo.Reader.Tests.Resources;

public class BuiltInResourcesTests
{
    [Fact]
    public void The_reader_s_built_in_templates_are_found_beside_the_app()
    {
        var host = new HeadlessHost();
        // The root folder is the failure message, showing where the search went.
        Assert.True(File.Exists(Path.Combine(Res.DefaultRoot, "Prefabs", "Test", "Probe.json")), Res.DefaultRoot);

        var probe = Res.Load<Orvo.Engine.Resources.Template>("Prefabs/Test/Probe")!.Instantiate(null)!;

        Assert.Equal("Probe", probe.Name);
        Assert.NotNull(probe.Find("Label"));
        host.Step();
    }
}
