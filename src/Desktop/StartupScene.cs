using Platform;

namespace Desktop;

/// <summary>
/// Opens the first scene. A fault raised while the scene is being built (a data table that does not load
/// in a creation step, a missing layout) stops the start: the game must not run on broken data.
/// </summary>
public static class StartupScene
{
    /// <summary>Loads the scene; every error its scripts raise while it is built comes back as one exception.</summary>
    public static Widget Load(Engine engine, string path)
    {
        if (engine.Resources.Resolve(path, typeof(Template)) == null)
            throw new ResourceNotFoundException(path, typeof(Template));
        return Build(engine, path, () => engine.LoadScene(path));
    }

    /// <summary>Opens the battle of quest <paramref name="quest"/>, set up in its first frame so that a fault shows at once.</summary>
    public static Widget LoadBattle(Engine engine, int quest, int? gold)
    {
        string what = $"任务 {quest} 的战斗";
        return Build(engine, what, () =>
        {
            var panel = Game.战斗入口.开战(engine, quest, gold);
            engine.Tick(0);
            return panel.Widget;
        });
    }

    private static Widget Build(Engine engine, string what, Func<Widget> build)
    {
        var errors = new List<Exception>();
        var normal = engine.ErrorHandler;
        engine.ErrorHandler = errors.Add;
        Widget scene;
        try
        {
            scene = build();
        }
        finally
        {
            engine.ErrorHandler = normal;
        }
        if (errors.Count > 0) throw new AggregateException($"{what} 创建时出错", errors);
        return scene;
    }
}
