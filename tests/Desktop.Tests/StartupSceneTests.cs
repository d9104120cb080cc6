/*
 * Checks how StartupScene.Load treats errors while it builds a scene from a layout file. Each test
 * writes a small layout into its own temporary folder, opens a GameHost on it and loads the scene
 * by name. The broken layouts name BrokenTables, which the shared registry resolves and whose
 * Awake throws.
 */
using Desktop.Tests.Support;
using Desktop;
using Platform;

namespace Desktop.Tests;

public sealed class StartupSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, which Dispose
    /// deletes.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "renzu-startup-" + Guid.NewGuid().ToString("N"));

    public StartupSceneTests()
    {
        Directory.CreateDirectory(_root);
    }

    private static readonly ScriptRegistry Scripts = ScriptRegistry.Empty.With<BrokenTables>();

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Stands for a start screen whose creation step loads a table with a bad cell.</summary>
    private sealed class BrokenTables : Behaviour
    {
        protected override void Awake() => throw new FormatException("表 \"兵种\" 第 3 行 列 \"血量\": \"十\" 不是整数");
    }

    [Fact]
    public void An_error_in_a_creation_step_while_the_scene_is_built_stops_the_start_and_names_the_fault()
    {
        File.WriteAllText(Path.Combine(_root, "开始.ui.xml"), """<Widget name="开始"><Script type="BrokenTables"/></Widget>""");
        using var host = new GameHost(_root, scripts: Scripts);
        var ex = Assert.Throws<AggregateException>(() => StartupScene.Load(host.Engine, "开始"));
        // Exactly one inner error is expected, with its message intact down to the table row.
        Assert.Contains("第 3 行", Assert.Single(ex.InnerExceptions).Message);
    }

    [Fact]
    public void A_scene_that_builds_cleanly_loads_and_later_errors_go_to_the_normal_handler_again()
    {
        File.WriteAllText(Path.Combine(_root, "好.ui.xml"), """<Widget name="好"/>""");
        using var host = new GameHost(_root, scripts: Scripts);
        var seen = new List<Exception>();
        host.Engine.ErrorHandler = seen.Add;
        Assert.Equal("好", StartupScene.Load(host.Engine, "好").Name);
        // Assert.Throws wants this exact type, so a missing scene must not arrive wrapped in an
        // AggregateException.
        Assert.Throws<ResourceNotFoundException>(() => StartupScene.Load(host.Engine, "没有"));
        host.Engine.Instantiate(Template.Parse("""<Widget><Script type="BrokenTables"/></Widget>"""));
        // One entry proves both loads left this handler in place and reported nothing to it.
        Assert.Single(seen);
    }
}
