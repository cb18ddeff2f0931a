using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.State;

namespace Chainfall.Developer.Gallery;

/// <summary>Plays the gallery's board as a bare mode controller would: score, rows, the pad off during a lock,
/// and a fresh game a second after the board fills up.</summary>
public sealed class GalleryDriver : Component, IGameGridMessages
{
    public GameGrid GameGrid = null!;
    public Controller Controller = null!;
    public List<MoveBlock> Pieces = [];
    public Text? StatusText;

    public int Score;
    public int Lines;

    private (int score, int lines, int rotate)? _shown;

    protected override void Start()
    {
        for (var i = 0; i < Pieces.Count; i++)
            Pieces[i].makeMoveBlock(i + 1, 0);
        GameGrid.GridInit();
        NewGame();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.R))
            TurnPieces();
        if (input.GetKeyDown(Key.D))
            Vars.rotate = Vars.rotate == 0 ? 1 : 0;
        if (input.GetKeyDown(Key.G))
            SetUpClear();
        if (input.GetKeyDown(Key.N) && !GameGrid.isPark)
            NewGame();
        ShowStatus();
    }

    public void NewGame()
    {
        Singleton<Levels>.Instance?.LoadLevel(1);
        Score = 0;
        Lines = 0;
        GameGrid.blindUp_noDelay();
        GameGrid.setStageBlocks();
        GameGrid.gameInit();
        Controller.useEnabled();
    }

    private void TurnPieces()
    {
        foreach (var piece in Pieces)
        {
            piece.prepareRot();
            piece.rotate();
        }
    }

    /// <summary>Fills the bottom rows around the path of the falling piece dropped straight to the floor where it
    /// stands, with a chain lock and a grey block among them, and lets the piece down into the gap: the next
    /// step down locks it and clears every row it completes (the bottom row at least).</summary>
    private void SetUpClear()
    {
        var piece = GameGrid.moveBlock;
        var pivot = GameGrid.getGrid(GameGrid.PiecePosition);
        if (pivot == null || GameGrid.isPark)
            return;
        var grid = piece.blockGrid;
        var rows = grid.GetLength(0);
        var firstColumn = pivot.y - (piece.centerX != 0f ? 1 : 0);
        for (var c = 0; c < GameGrid.w; c++)
        {
            // A column the piece passes through stays open from its lowest square up.
            var lowest = rows;
            var j = c - firstColumn;
            for (var i = rows - 1; i >= 0 && j >= 0 && j < grid.GetLength(1); i--)
            {
                if (grid[i, j] == 1)
                    lowest = i;
            }
            for (var r = 0; r < rows; r++)
            {
                var cell = GameGrid.blocks[r, c];
                cell.setImg(r >= lowest ? 0 : 1 + (r + c) % 7);
                cell.setLock(0);
            }
        }
        var lockColumn = firstColumn > 2 ? 0 : GameGrid.w - 1;
        GameGrid.blocks[0, lockColumn].setLock(2);
        GameGrid.blocks[0, GameGrid.w - 1 - lockColumn].setImg(9);
        var below = GameGrid.PiecePosition with { Y = GameGrid.PiecePosition.Y - BlockData.size };
        while (GameGrid.enableMove(below))
        {
            GameGrid.PiecePosition = below;
            below.Y -= BlockData.size;
        }
    }

    private void ShowStatus()
    {
        var shown = (Score, Lines, Vars.rotate);
        if (StatusText == null || shown == _shown)
            return;
        _shown = shown;
        var direction = Vars.rotate == 0 ? "CW" : "CCW";
        StatusText.Value = string.Create(CultureInfo.InvariantCulture, $"SCORE\n{Score}\nLINES\n{Lines}\nTURN {direction}");
    }

    public void getScore(int points) => Score += points;

    public void lineCheck(int rows) => Lines += rows;

    public void blockCheck(List<int> cells)
    {
    }

    public void parkBlockStart() => Controller.useDisabled();

    public void parkBlockEnd() => Controller.useEnabled();

    public void gameEnd() => Invoke(nameof(NewGame), 1f);
}
