using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Game.Hud;

namespace Rotorhawk.Game;

/// <summary>
/// The game's one set-up call, made by the executable and by the tests: <see cref="Register"/> once per process,
/// <see cref="Install"/> for each new world.
/// </summary>
public static class GameSetup
{
    /// <summary>Makes the game's behaviours known to scene files and its built-in sounds to the audio. Safe to call again.</summary>
    public static void Register()
    {
        SceneLoader.RegisterAssembly(typeof(GameSetup).Assembly);
        GameSounds.Register();
    }

    /// <summary>
    /// Names the game's world systems in the order they take their turn after the engine's: the menu panels (they
    /// take the cancel key and set the UI's focus before anything else of the game reads them), the on-screen
    /// controls (they press keys into the input that behaviours read this frame), then the advertising service.
    /// The menu panels are made now, so the first panel opened in play (a level's completion) makes no garbage;
    /// the others are made when a scene first needs them, and join at their place. The tally of the player's hits
    /// is made now too, for the first hit on a target.
    /// </summary>
    public static void Install(Runtime world)
    {
        Register();
        world.OrderSystems(typeof(MenuPanels), typeof(TouchControls), typeof(AdsService));
        MenuPanels.For(world);
        HitFeedback.Prepare(world);
    }
}
