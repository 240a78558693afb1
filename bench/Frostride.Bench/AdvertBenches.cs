/*
 * Compares the cost of one 1280x720 frame from the "home" viewpoint without and with the rewarded
 * video on screen. The renderer, its font, the UI and the advert service join the world before the
 * viewpoint opens. After the plain timing the video is requested, given three frames to load and
 * shown, and the same frame is timed again. The plain figure goes to the console and the second
 * one is returned.
 */
using Frostride.Desktop;
using Frostride.Engine;
using Raylib_cs;
using Frostride.Game.Core;
using Frostride.Game.Scenes;
using Frostride.Game.UI;

namespace Frostride.Bench;

public static class AdvertBenches
{
    /// <summary>
    /// The rewarded video draws the valley a second time, live, under its screen: what that
    /// costs over the plain frame from the same place, with the game's own advert service.
    /// </summary>
    [Bench("frame-render-video", "milliseconds per rendered 1280x720 frame while the rewarded video plays (needs a display)")]
    public static string FrameRenderVideo()
    {
        if (!BenchWindow.Open("frame-render-video")) return "no display";
        var renderer = new WorldRenderer();
        var ui = new UIRenderer(null);
        using var host = new HeadlessHost("bench-video");
        var w = host.World;
        try
        {
            renderer.Load(null);
            w.AddSystem(renderer);
            w.SetService(renderer.Font);
            w.AddSystem(ui);
            // With no load delay the three frames stepped below can be enough, and 60 seconds of
            // video outlasts the 80 frames (20 warm-up, 60 timed) drawn while it plays.
            var service = HouseAdService.Install(w, new AdvertConfig { LoadDelaySeconds = 0, VideoSeconds = 60 });
            if (!WorldViewpoints.Open(w, "home")) return "no world";
            void Frame() => BenchWindow.Frame(w);
            // Zero lifts the frame cap; with one set, EndDrawing would wait and the wait would be
            // timed.
            Raylib.SetTargetFPS(0);
            double plain = Program.TimeMs(Frame, 60, warmup: 20);
            var video = w.Ads.RewardBasedVideo;
            w.Run(() =>
            {
                w.Ads.Initialize("bench");
                video.LoadAd(AdsController.CreateRequest(), "bench");
            });
            host.StepFrames(3);
            w.Run(() => video.Show());
            double playing = Program.TimeMs(Frame, 60, warmup: 20);
            Console.WriteLine($"without the video: {plain:0.00} ms; video on screen: {service.VideoOnScreen}");
            return $"{playing:0.00} ms";
        }
        finally
        {
            // GPU resources go while the window's graphics context still exists, so the window
            // closes last.
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }
}
