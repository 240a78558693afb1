using System.Numerics;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Places;
using Frostride.Game.UI;

namespace Frostride.Game.Scenes;

/// <summary>
/// The world's advert controller: its object, the notice it shows after the interstitial at
/// quitting, and its bindings (the main menu, and the hub's reward for a watched video).
/// </summary>
public static class WorldAdverts
{
    public const string NoticeName = "quitNotice";

    public static SceneObject Build(WorldBuild b, SceneObject ui)
    {
        var ads = b.Obj("AdsController", ui, Vec3.Zero);
        var notice = ads.CreateChild(NoticeName, active: false);
        // Above the menus, below the adverts themselves.
        notice.AddComponent<Canvas>(c => c.SortingOrder = 80);
        notice.AddComponent<RectTransform>(r => r.Stretch());
        var plate = notice.CreateChild("plate");
        // Over the top edge of the menu, leaving its buttons free: the player may still ride on.
        plate.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(700, 48), new Vector2(0.5f, 1)));
        plate.AddComponent<Image>(i => { i.Color = new Color(0.98f, 0.76f, 0.2f, 0.96f); i.Shape = ImageShape.Rounded; i.Roundness = 0.4f; i.RaycastTarget = false; });
        var text = plate.CreateChild("text");
        text.AddComponent<RectTransform>(r => r.Stretch(16, 4, 16, 4));
        text.AddComponent<Text>(t => { t.Content = AdsController.QuitNoticeText; t.FontSize = 28; t.Color = new Color(0.12f, 0.08f, 0.02f); });
        text.AddComponent<TextTranslator>(t => t.TextKeys = new List<string> { AdsController.QuitNoticeText });
        ads.AddComponent<AdsController>(a => a.QuitNotice = notice);
        return ads;
    }

    /// <summary>The points a watched video pays: the settings', or the default.</summary>
    public static int RewardPoints(World world) => world.GetService<GameConfig>()?.Adverts.RewardPoints ?? new AdvertConfig().RewardPoints;

    public static void Wire(WorldBuild b, SceneObject? ads, SceneObject? mainMenu)
    {
        if (ads?.GetComponent<AdsController>() is not { } controller) return;
        controller.MainMenuObject = mainMenu;
        int points = RewardPoints(b.World);
        var world = b.World;
        controller.RewardedVideoEvent.AddListener(() => world.GetService<PointsWallet>()?.Reward(points));
    }
}
