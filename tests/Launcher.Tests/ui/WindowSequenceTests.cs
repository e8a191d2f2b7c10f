using Microsoft.Xna.Framework.Graphics;

namespace Launcher.Tests.ui;

/// <summary>Windows opened one after another in one process, as the window tests do.</summary>
// Opens windows: SDL and its event pump are the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class WindowSequenceTests
{
    [SkippableFact]
    public void A_closed_window_leaves_no_graphics_context_for_the_next_window_to_delete()
    {
        for (int i = 0; i < 2; i++)
        {
            WindowShot.Take($"sequence_{i}", 200, 200, _ => { }, WindowShot.After(0.1));
            // A context left in MonoGame's list is deleted by the next window's run loop, after the SDL that
            // made it has quit: where the next window's context got the same address, that one goes, and
            // the window draws nothing for the rest of its life.
            Assert.Empty(ReleasedContexts());
        }
    }

    private static List<nint> ReleasedContexts() =>
        (List<nint>)typeof(GraphicsDevice).GetField("_disposeContexts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
}
