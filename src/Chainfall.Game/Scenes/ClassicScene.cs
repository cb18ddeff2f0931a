/*
 * Assembles the Classic scene around a ClassicMode component. Build creates the canvas and the
 * mode, has SinglePlayerLayout make the common parts, and copies their references into the mode's
 * fields. SpeedSettings then fills the side column through Step, and GameOverPanelLayout supplies
 * the last panel. Button presses go straight to methods of the mode, which also receives the texts
 * it has to update.
 */
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The Classic scene: the shared single-player layout, the speed settings in the column beside the
/// board, the game-over panel, and the mode controller wired to all of it.
/// </summary>
public static class ClassicScene
{
    public const string Name = "Classic";

    public static void Build(GameEngine engine)
    {
        var canvas = SinglePlayerLayout.Canvas(engine);
        var modeNode = engine.CreateNode(nameof(ClassicMode), canvas);
        var mode = modeNode.AddComponent<ClassicMode>();
        var view = SinglePlayerLayout.Build(engine, canvas, modeNode, mode);
        mode.gamePanel = view.gamePanel;
        mode.gameGrid = view.gameGrid;
        mode.controller = view.controller;
        mode.scoreTxt = view.scoreTxt;
        mode.bestScoreTxt = view.bestScoreTxt;
        // The mode keeps the node of the continue panel, not its component, unlike the Arcade
        // mode.
        mode.continuePanel = view.continuePanel.Node;
        mode.pausePanel = view.pausePanel.Node;
        mode.shopPanel = view.shopPanel;
        view.PauseBtn.OnClick.AddListener(mode, nameof(ClassicMode.PauseBtnClick));
        view.ShopBtn.OnClick.AddListener(mode, nameof(ClassicMode.openShop));
        view.ContinueShopBtn.OnClick.AddListener(mode, nameof(ClassicMode.openShop));

        SpeedSettings(engine, view.SideColumn, mode);

        // The panel builder knows nothing of ClassicMode's fields, so it is given the names of the
        // two methods to call and returns the parts to be stored here.
        var (over, overScore, overBest) = GameOverPanelLayout.Build(engine, canvas, mode, nameof(ClassicMode.replayBtnClick), nameof(ClassicMode.homeBtnClick));
        mode.gameOverPanel = over;
        mode.gameOverScoreTxt = overScore;
        mode.gameOverBestScoreTxt = overBest;
    }

    /// <summary>
    /// Lays out two rows 60 apart, each a value with a minus button 62 to its left and a plus
    /// button 62 to its right.
    /// </summary>
    private static void SpeedSettings(GameEngine engine, Node column, ClassicMode mode)
    {
        var x = SinglePlayerLayout.SideColumnX;
        PanelKit.Word(engine, column, "speedLabel", "speed", new Vector2(x, -50f)).Node.LocalScale = new Vector2(0.55f, 0.55f);
        // The invariant culture writes a fraction with a point, as in 0.6, on machines whose own
        // culture would write 0,6.
        mode.speedTxt = PanelKit.Label(engine, column, "speedTxt", ClassicMode.DefaultInterval.ToString(CultureInfo.InvariantCulture), 30f, new Vector2(x, -92f), new Vector2(90f, 44f));
        Step(engine, column, mode, "speedDownBtn", "-", new Vector2(x - 62f, -92f), nameof(ClassicMode.speedDown));
        Step(engine, column, mode, "speedUpBtn", "+", new Vector2(x + 62f, -92f), nameof(ClassicMode.speedUp));

        // Shown as a fraction: a divisor of 10 reads "1/10".
        mode.percent = PanelKit.Label(engine, column, "percent", "1/" + ClassicMode.DefaultSpeedPercent, 30f, new Vector2(x, -152f), new Vector2(90f, 44f));
        Step(engine, column, mode, "percentDownBtn", "-", new Vector2(x - 62f, -152f), nameof(ClassicMode.speedPercentDown));
        Step(engine, column, mode, "percentUpBtn", "+", new Vector2(x + 62f, -152f), nameof(ClassicMode.speedPercentUp));
    }

    /// <summary>
    /// The method is passed on as a string, so callers should keep using nameof to have the
    /// compiler check that it exists.
    /// </summary>
    private static void Step(GameEngine engine, Node parent, ClassicMode mode, string name, string sign, Vector2 at, string method)
    {
        var button = PanelKit.Button(engine, parent, name, "Image/btn_round", at, new Vector2(44f, 44f), mode, method);
        PanelKit.Label(engine, button.Node, "sign", sign, 30f, Vector2.Zero, new Vector2(44f, 44f));
    }
}
