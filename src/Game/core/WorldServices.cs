using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The game's services that are not scene objects (the link sets, settings, current progress), kept in the
/// current world's services and made on first use: a new world starts with fresh ones, a test's fakes stay
/// in the test's world.
/// </summary>
public static class WorldServices
{
    public static World Running => World.Current ?? throw new InvalidOperationException("No engine world is running.");

    public static T Get<T>() where T : class, new() => Running.Services.GetOrAdd(static () => new T());
}
