using Microsoft.Xna.Framework;

namespace Shopwright.Bench.Ours;

/// <summary>
/// A drawable component on the game's window: the window draws its components after its own frame (the view
/// and its blit into the window), just before the buffer swap, so this is where a frame's draw ends.
/// </summary>
internal sealed class DrawnHook : DrawableGameComponent
{
    private readonly Action _drawn;

    public DrawnHook(Game game, Action drawn) : base(game)
    {
        _drawn = drawn;
        DrawOrder = int.MaxValue;
    }

    public override void Draw(GameTime gameTime) => _drawn();
}
