// Window tests run side by side, each on a display of its own (TestDisplay) with its own data
// folder; they start the real game, which draws with software OpenGL, so only a few run at once.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

namespace Tapblade.Desktop.Tests;

/// <summary>
/// Tests that use raylib inside the test process (a window, the sound device): raylib keeps one of
/// each per process, so these run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RaylibInProcess
{
    public const string Name = "raylib in the test process";
}
