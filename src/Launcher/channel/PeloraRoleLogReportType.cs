namespace TamselGame.Launcher;

/// <summary>Kinds of role report, the first argument of <see cref="QDPeloraManagerInit.ReportRole"/>.</summary>
public enum PeloraRoleLogReportType
{
    EnterGame = 1,
    CreateRole = 2,
    LevelUp = 3,
    ExitGame = 4,
    Pay = 5,
}
