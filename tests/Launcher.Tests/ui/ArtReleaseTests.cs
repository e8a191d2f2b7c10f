using Engine;

namespace Launcher.Tests.ui;

/// <summary>
/// Full-screen art that has left the draw list is let go by the window (the launcher's background
/// once the game shows), and drawn as before when it comes back.
/// </summary>
// Opens windows: SDL and its event pump are the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class ArtReleaseTests
{
    private const int Width = 540, Height = 960;

    [SkippableFact]
    public void Large_art_out_of_the_list_is_released_and_drawn_again_when_it_returns()
    {
        TextureAsset background = null!, button = null!;
        void Load()
        {
            background = BuiltinResources.Load<TextureAsset>("UI/Launcher/bg_launcher") ?? throw new FileNotFoundException("bg_launcher");
            button = BuiltinResources.Load<TextureAsset>("UI/Launcher/btn_blue") ?? throw new FileNotFoundException("btn_blue");
        }
        void Scene(DrawList list, bool withArt)
        {
            if (withArt) list.DrawImage(background, new RectF(0, 0, Width, Height), Rgba.White);
            else list.FillRect(new RectF(0, 0, Width, Height), new Rgba(240, 230, 210));
            list.DrawImage(button, new RectF(200, 600, 112, 80), Rgba.White);
        }

        var first = WindowShot.Take("art_first", Width, Height,
            host =>
            {
                Load();
                host.Context.AddFrameHook(FramePhase.Draw, list => Scene(list!, withArt: true));
            }, WindowShot.After(0.3));

        bool heldWhileShown = false, releasedWhileAway = false, buttonKept = false;
        var again = WindowShot.Take("art_again", Width, Height, host =>
        {
            Load();
            host.Context.AddFrameHook(FramePhase.Draw, list =>
            {
                double t = GameTime.Time;
                bool away = t >= 0.5 && t < 4.5;
                if (t is > 0.3 and < 0.5) heldWhileShown |= background.DeviceTexture is not null;
                if (t is > 4.0 and < 4.5)
                {
                    releasedWhileAway |= background.DeviceTexture is null;
                    buttonKept |= button.DeviceTexture is not null;
                }
                Scene(list!, withArt: !away);
            });
        }, WindowShot.After(5.2));

        Assert.True(heldWhileShown, "the background was not on the device while drawn");
        Assert.True(releasedWhileAway, "the background was kept on the device after 3.5 s out of the list");
        Assert.True(buttonKept, "a small texture was released too");
        int worst = 0;
        for (int i = 0; i < first.Data.Length; i += 4)
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(first.Data[i + c] - again.Data[i + c]));
        Assert.True(worst <= 2, $"the background drawn again differs by up to {worst}");
    }
}
