using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Scenes;

namespace Chainfall.Developer.ServicesGallery;

/// <summary>
/// Developers only: the game services on their own. The run signs in as the title screen would; keys
/// 1 to 9 report a Classic score of that many thousands (with its achievement), R opens the
/// leaderboards and A the achievements, as the title's buttons do.
/// </summary>
public static class ServicesGalleryScene
{
    public const string Name = "ServicesGallery";

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var background = canvas.AddComponent<Image>();
        background.Sprite = engine.Resources.LoadPicture("Image/bg_title");
        background.RaycastTarget = false;

        var driver = engine.CreateNode("ServicesGallery", canvas).AddComponent<ServicesGalleryDriver>();
        driver.StatusTxt = PanelKit.Label(engine, canvas, "statusTxt", "", 34f, new Vector2(0f, 420f), new Vector2(700f, 60f));
        driver.LastTxt = PanelKit.Label(engine, canvas, "lastTxt", "", 30f, new Vector2(0f, 360f), new Vector2(700f, 50f), PanelKit.Gold);
        PanelKit.Label(engine, canvas, "help", "1-9 SCORE x1000   R RANKING   A ACHIEVEMENTS", 26f, new Vector2(0f, -560f), new Vector2(740f, 50f));
        var ranking = PanelKit.Button(engine, canvas, "rankingBtn", "Image/btn_blue", new Vector2(-150f, -100f), new Vector2(260f, 120f), driver, nameof(ServicesGalleryDriver.RankingClick));
        PanelKit.Picture(engine, ranking.Node, "icon", "Image/icon_ranking", Vector2.Zero, new Vector2(80f, 80f)).RaycastTarget = false;
        var achieve = PanelKit.Button(engine, canvas, "achievementBtn", "Image/btn_green", new Vector2(150f, -100f), new Vector2(260f, 120f), driver, nameof(ServicesGalleryDriver.AchievementClick));
        PanelKit.Picture(engine, achieve.Node, "icon", "Image/icon_achieve", Vector2.Zero, new Vector2(80f, 80f)).RaycastTarget = false;
    }
}
