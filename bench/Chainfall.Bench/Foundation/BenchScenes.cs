/*
 * Builds two node trees on an engine passed in by the caller: a fixed board screen and a long
 * scroll list. The board takes its positions, pictures and texts from small functions of an index,
 * which are public so that a caller can compute the same layout without walking the tree. Each
 * builder creates its own canvas root, and neither steps the engine.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Bench.Foundation;

/// <summary>The node trees the foundation benchmarks draw: a board-sized screen and a 2000-button scroll list.</summary>
internal static class BenchScenes
{
    public const int Columns = 11;
    public const int Rows = 19;
    public const int Texts = 20;
    public const int Buttons = 30;
    public const float Cell = 40f;

    /// <summary>
    /// Cycles through pictures 1 to 7, so cells next to each other in a row or column differ: row
    /// 2, column 6 gives 1 + 8 % 7 = 2.
    /// </summary>
    public static string CellPicture(int row, int col) => "Image/block_" + (1 + (row + col) % 7);

    /// <summary>
    /// Centres the grid on the origin: columns run from -200 to 200 and rows from -360 to 360.
    /// </summary>
    public static Vector2 CellCentre(int row, int col) => new(-200f + Cell * col, -360f + Cell * row);

    /// <summary>
    /// Five texts to a row, relying on integer division: text 7 is in column 2 of row 1, at (0,
    /// 520).
    /// </summary>
    public static Vector2 TextCentre(int i) => new(-250f + 125f * (i % 5), 480f + 40f * (i / 5));

    /// <summary>
    /// Six buttons to a row, each row 50 lower: button 13 is in column 1 of row 2, at (-180, -570).
    /// </summary>
    public static Vector2 ButtonCentre(int i) => new(-300f + 120f * (i % 6), -470f - 50f * (i / 6));

    /// <summary>
    /// The step of 37 makes every text different while keeping four digits, from 1000 to 1703.
    /// </summary>
    public static string TextOf(int i) => "SCORE " + (1000 + i * 37);

    public static string ButtonLabel(int i) => "B" + i;

    /// <summary>209 cell pictures, 20 texts and 30 buttons (image and label), all under one canvas root.</summary>
    public static void Board(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var cell = engine.CreateNode("Cell", canvas);
                cell.AnchoredPosition = CellCentre(r, c);
                cell.SizeDelta = new Vector2(Cell, Cell);
                var image = cell.AddComponent<Image>();
                image.Sprite = engine.Resources.LoadPicture(CellPicture(r, c));
                // Keeps the 209 cell pictures out of pointer hit tests.
                image.RaycastTarget = false;
            }
        }
        for (var i = 0; i < Texts; i++)
        {
            var node = engine.CreateNode("Text", canvas);
            node.AnchoredPosition = TextCentre(i);
            node.SizeDelta = new Vector2(120f, 36f);
            var text = node.AddComponent<Text>();
            text.Value = TextOf(i);
            text.FontSize = 24f;
        }
        for (var i = 0; i < Buttons; i++)
        {
            var node = engine.CreateNode("Button", canvas);
            node.AnchoredPosition = ButtonCentre(i);
            node.SizeDelta = new Vector2(110f, 44f);
            var image = node.AddComponent<Image>();
            image.Color = Color.FromBytes(0x3a, 0x6e, 0xe8);
            node.AddComponent<Button>();
            var label = engine.CreateNode("Label", node);
            label.StretchToParent();
            var text = label.AddComponent<Text>();
            text.Value = ButtonLabel(i);
            text.FontSize = 24f;
        }
    }

    /// <summary>A stage map's worth of buttons in a masked, scrolled grid; returns the scroll view.</summary>
    public static ScrollView StageList(GameEngine engine, int count = 2000)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var viewport = engine.CreateNode("Viewport", canvas);
        viewport.StretchToParent();
        viewport.AddComponent<Image>().Color = Color.FromBytes(0x14, 0x16, 0x2e);
        viewport.AddComponent<RectMask>();
        var content = engine.CreateNode("Content", viewport);
        // Anchors and pivot share the top edge, so the content spans the viewport's width and
        // grows downwards; its height starts at zero and is left to the grid's fitting.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(130f, 130f);
        grid.Spacing = new Vector2(16f, 16f);
        // Five cells of 130 with four gaps of 16 take 714 across, and 2000 buttons make 400 rows.
        grid.ConstraintCount = 5;
        grid.CenterHorizontally = true;
        grid.FitHeight = true;
        for (var i = 0; i < count; i++)
        {
            var node = engine.CreateNode("Stage", content);
            var image = node.AddComponent<Image>();
            // The picture repeats every seven buttons while the label counts from one: index 7
            // shows block_1 again, labelled 8.
            image.Sprite = engine.Resources.LoadPicture("Image/block_" + (1 + i % 7));
            node.AddComponent<Button>();
            var label = engine.CreateNode("Number", node);
            label.StretchToParent();
            var text = label.AddComponent<Text>();
            text.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.FontSize = 40f;
        }
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content;
        return scroll;
    }
}
