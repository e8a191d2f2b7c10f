using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BlankWindow;

/// <summary>
/// A blank MonoGame DesktopGL window of the launcher's default size that clears every frame: what
/// any game on this stack pays before it draws a thing, the yardstick of the memory benchmark.
/// Usage: BlankWindow [width=540] [height=960]
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        int width = args.Length > 0 ? int.Parse(args[0]) : 540;
        int height = args.Length > 1 ? int.Parse(args[1]) : 960;
        using var game = new BlankGame(width, height);
        game.Run();
    }
}

internal sealed class BlankGame : Game
{
    public BlankGame(int width, int height)
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(24, 19, 45));
        base.Draw(gameTime);
    }
}
