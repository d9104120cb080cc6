namespace Desktop.Tests.Support;

/// <summary>
/// The game keeps its services in process-wide singletons (and the engine in use is one too), so the tests
/// that build screens headless in this process take turns under this one lock.
/// </summary>
public static class HeadlessGame
{
    public static readonly object Gate = new();
}
