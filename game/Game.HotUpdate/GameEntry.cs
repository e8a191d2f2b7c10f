using System.Collections;
using Engine;
using Game.HotUpdate.View;
using TamselGame;

namespace Game.HotUpdate;

/// <summary>
/// The game's way in, on the first scene. It uses the launcher as any game module does: marks
/// its stages, checks the module the launcher loaded, takes the launcher screen down, asks for
/// consent on the first start, and only then lets the player play.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>The scene object that carries the <see cref="SlidingTilesGame"/>.</summary>
    public string GameObjectName = "SlidingTiles";

    /// <summary>Reads the art from this content folder instead of the resource package (tests, tools).</summary>
    public string ContentFolder = "";

    /// <summary>True once the player may play.</summary>
    public bool Entered { get; private set; }

    protected override void OnFirstFrame() => StartRoutine(Enter());

    private IEnumerator Enter()
    {
        LogServerHelperHttp.SendNodeLog((int)LogNode.StartEnterGame);
        var types = HotUpdateCodeLoader.Instance.GetTypes();
        if (types is null || !types.Contains(typeof(GameEntry)))
            Log.Warning("Game.HotUpdate: started without the launcher's code loader; the module's types are not listed");
        else
            Log.Info($"Game.HotUpdate: module with {types.Length} types entered");

        var art = new GameArt();
        yield return art.Load(ContentFolder);
        var game = SceneObject.Find(GameObjectName)?.GetComponent<SlidingTilesGame>();
        if (game is null)
        {
            Log.Error($"Game.HotUpdate: no {nameof(SlidingTilesGame)} on '{GameObjectName}'");
            yield break;
        }
        game.Begin(art);

        // First start: the player accepts the agreement before playing (refusing quits the app).
        // It shows over the launcher screen, whose UI package the window is made from.
        if (!LocalCache.GetBool(LauncherConfig.LAST_LOGIN_IS_AGREE_KEY, false))
        {
            bool agreed = false;
            LauncherAgreeView.Instance.Open(() => agreed = true);
            yield return new WaitUntil(() => agreed);
        }
        // The game is drawn beneath; the launcher screen may go. So may the tablet borders: the game
        // lays itself out for the whole screen, its own background reaching to the edges.
        LauncherView.Instance.Close();
        PadMaskView.Close();

        LogServerHelperHttp.SendNodeLog((int)LogNode.OnEnterGame);
        game.AcceptsInput = true;
        Entered = true;
    }
}
