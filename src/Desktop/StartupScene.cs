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
        var errors = new List<Exception>();
        var normal = engine.ErrorHandler;
        engine.ErrorHandler = errors.Add;
        Widget scene;
        try
        {
            scene = engine.LoadScene(path);
        }
        finally
        {
            engine.ErrorHandler = normal;
        }
        if (errors.Count > 0) throw new AggregateException($"场景 \"{path}\" 创建时出错", errors);
        return scene;
    }
}
