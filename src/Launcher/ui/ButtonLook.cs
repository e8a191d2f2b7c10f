using Engine;
using ThirdParty.Ui;

namespace TamselGame.Launcher;

/// <summary>
/// One colour per kind of action, whichever side a button sits on: the action that goes on
/// (retry, update, continue, install, agree) is gold, the one that stops (quit, cancel, refuse)
/// is blue.
/// </summary>
internal static class ButtonLook
{
    private const string PackagePath = "UI/Launcher/Launcher";

    /// <summary>Titles of the actions that stop: they quit the game or give up the step.</summary>
    public static bool Stops(string title) => title is "知道了" or "取消" or "不同意" or "退出" or "退出游戏";

    /// <summary>Sets the title and dresses the button for what it does.</summary>
    public static void Apply(UiButton button, string title)
    {
        button.Title = title;
        bool stops = Stops(title);
        if (button.GetChild("bg") is UiImage bg && UiToolkit.Packages.GetByPath(PackagePath)?.GetImage(stops ? "btn_blue" : "btn_yellow") is { } texture)
            bg.Texture = texture;
        if (button.TitleField is { } field)
        {
            field.TextFormat.Shadow = stops ? StopShadow : GoShadow;
            field.ApplyFormat();
        }
    }

    private static readonly Rgba GoShadow = Rgba.Parse("#8A4A0080");
    private static readonly Rgba StopShadow = Rgba.Parse("#1A2A6A80");
}
