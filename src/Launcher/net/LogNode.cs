namespace TamselGame;

/// <summary>Numbered milestones of a player's way from the first start into the game world.</summary>
public enum LogNode
{
    OnStart = 1,
    StartCheckVersion = 2,
    StartDownload = 3,
    StartLoadGameDll = 4,
    ShowRegister = 5,
    ShowSelectServer = 6,
    ShowCreateRole = 7,
    StartEnterGame = 8,
    OnEnterGame = 9,
}
