// every test hosts the game in a world of its own (services, facades' state, current world per flow), so
// test classes run in parallel
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]

namespace Bulwark.Game.Tests
{
    static class ParallelRun
    {
        // many worlds step at once while their fakes complete on pool threads: start with enough pool threads
        // that a completion never waits for the pool to grow
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void WidenThreadPool()
        {
            System.Threading.ThreadPool.GetMinThreads(out int workers, out int io);
            System.Threading.ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        }
    }
}
