/*
 * Checks in real windows when textures leave the graphics device, and that what is drawn
 * afterwards matches an untouched frame. Both tests take a reference shot, then a second one whose
 * draw hook changes the list as GameTime passes and notes in captured flags whether DeviceTexture
 * is set. The flags are asserted after the window is done, and the two images are compared. The
 * first test waits for a release that comes with time out of the list; the second asks for it
 * through App.ReleaseUnusedMemory.
 */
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
        // Called in each window's setup, before the draw hook is added, so Scene and the checks
        // read what that window loaded. A missing picture stops the test with its name.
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
                // The background is unlisted from 0.5 s to 4.5 s. Looking after 4.0 s gives it 3.5
                // s out of the list, and the shot at 5.2 s leaves 0.7 s for it to come back.
                bool away = t >= 0.5 && t < 4.5;
                // Read before Scene fills this frame's list, so it shows what earlier frames left.
                // One frame with the texture present is enough; if no frame falls in the span, the
                // flag stays false and the test fails.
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
        // Four bytes a pixel, the fourth left out. The largest difference in a single channel
        // decides, so 200 against 203 gives 3 and fails however well the rest agrees.
        for (int i = 0; i < first.Data.Length; i += 4)
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(first.Data[i + c] - again.Data[i + c]));
        Assert.True(worst <= 2, $"the background drawn again differs by up to {worst}");
    }

    // Once a stage is left behind (the launcher's screens, once the game runs), everything the frame on
    // screen does not use goes: small textures too, and the glyph atlases; text drawn afterwards comes
    // out as before, from glyphs drawn again.
    [SkippableFact]
    public void Releasing_unused_memory_lets_go_of_unlisted_textures_and_glyphs_and_text_draws_as_before()
    {
        TextureAsset shown = null!, gone = null!;
        void Load()
        {
            shown = BuiltinResources.Load<TextureAsset>("UI/Launcher/btn_blue") ?? throw new FileNotFoundException("btn_blue");
            gone = BuiltinResources.Load<TextureAsset>("UI/Launcher/btn_yellow") ?? throw new FileNotFoundException("btn_yellow");
        }
        void Scene(DrawList list, bool text)
        {
            list.FillRect(new RectF(0, 0, Width, Height), new Rgba(240, 230, 210));
            list.DrawImage(shown, new RectF(200, 600, 112, 80), Rgba.White);
            if (text) list.DrawText("正在下载资源，3/5 用户协议与隐私保护", 40, 200, 26, new Rgba(60, 40, 20));
        }

        var first = WindowShot.Take("release_first", Width, Height,
            host =>
            {
                Load();
                host.Context.AddFrameHook(FramePhase.Draw, list => Scene(list!, text: true));
            }, WindowShot.After(0.4));

        bool goneReleased = false, shownKept = false, released = false;
        var again = WindowShot.Take("release_again", Width, Height, host =>
        {
            Load();
            host.Context.AddFrameHook(FramePhase.Draw, list =>
            {
                double t = GameTime.Time;
                // The other button and the text are on screen first, then neither while memory is released.
                if (t < 0.3) list!.DrawImage(gone, new RectF(40, 600, 112, 80), Rgba.White);
                // The first frame at or past 0.6 s releases, and the flag keeps later frames from
                // doing it again. The other button and the text have been unlisted since 0.3 s by
                // then.
                if (t >= 0.6 && !released)
                {
                    released = true;
                    App.ReleaseUnusedMemory();
                    // Read straight after the call, so the release has to be done by the time it
                    // returns.
                    goneReleased = gone.DeviceTexture is null;
                    shownKept = shown.DeviceTexture is not null;
                }
                // The text returns at 0.8 s, after the release, so the shot at 1.2 s shows the
                // same scene as the reference.
                Scene(list!, text: t < 0.3 || t >= 0.8);
            });
        }, WindowShot.After(1.2));

        Assert.True(released, "memory was never released");
        Assert.True(goneReleased, "a small texture out of the list was kept");
        Assert.True(shownKept, "a texture on screen was released");
        int worst = 0;
        for (int i = 0; i < first.Data.Length; i += 4)
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(first.Data[i + c] - again.Data[i + c]));
        Assert.True(worst <= 2, $"the frame after the release differs by up to {worst}");
    }
}
