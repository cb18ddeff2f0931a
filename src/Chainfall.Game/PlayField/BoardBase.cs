using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;
using Chainfall.Rules;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.PlayField;

/// <summary>
/// What every board shares: the grid of cells, the falling piece with its next and hold previews,
/// gravity, moves, turns with wall kicks, hold once per piece, the spawn of each piece and the test
/// that ends the game when it cannot enter. Each kind of board adds its own lock sequence.
/// The cells' rules live in <see cref="Board"/>; the cell components in <see cref="blocks"/> show it
/// (<see cref="ShowBoard"/>) and write through to it when set directly.
/// Row 0 is the bottom row, column 0 the left column; cell (r, c) is centred at
/// (<see cref="startx"/> + 40 c, <see cref="starty"/> + 40 r) in the board panel.
/// </summary>
public abstract class BoardBase : Component
{
    /// <summary>Where the falling piece waits while no piece is in play: no cell lies there, so every move test fails.</summary>
    public static readonly Vector2 ParkPosition = new(0f, 5000f);

    private const float HoldEnabledAlpha = 1f;
    private const float HoldDisabledAlpha = 0.6f;
    private const float HoldHiddenAlpha = 0.3f;

    public int w = 11;
    public int h = 19;
    public int startx = -278;
    public int starty = -353;
    public float downTime = 1f;
    public float timer;

    public Block_BG[,] blocks = new Block_BG[1, 1];

    /// <summary>The cells as the rules see them; <see cref="blocks"/> shows them.</summary>
    public Board Board { get; private set; } = new(1, 1);

    public MoveBlock moveBlock = null!;
    public MoveBlock nextBlock = null!;
    public MoveBlock holdBlock = null!;

    /// <summary>Copied once for every board cell.</summary>
    public Node bgObj = null!;

    /// <summary>Parent of the board cells.</summary>
    public Node gridPanel = null!;

    public Node? popEffect;

    /// <summary>Optional: no row flash is shown when the scene leaves it empty.</summary>
    public Node? lineEffect;

    public Node? comboEffect;

    /// <summary>The hold button's image; its alpha and its button show whether hold may be used.</summary>
    public Image? holdBtn;

    /// <summary>A board nobody sees (the computer's in a battle): it plays no sounds and takes no keys.</summary>
    public bool OffScreen;

    public bool isGameInit;
    public bool isGameEnd;
    public bool isPark;
    public bool isHold;

    private bool _holdEnabled;
    private int _stepFrame = -1;

    /// <summary>Board steps run in this scene: one per frame of 1/60 s. Replays place every input by it.</summary>
    public int Step { get; private set; }

    /// <summary>Whether this frame's board step has run already.</summary>
    public bool SteppedThisFrame => _stepFrame == Engine.FrameCount;

    /// <summary>Full rows cleared on this board in this scene.</summary>
    public int RowsCleared;

    /// <summary>The controller of the scene, as far as the shared messages go.</summary>
    protected abstract IBoardMessages? BoardManager { get; }

    /// <summary>Whether this kind of board takes a hard drop; the battle board keeps to the moves both sides share.</summary>
    public virtual bool AllowsHardDrop => true;

    /// <summary>Whether hold may be used now (the hold button is enabled).</summary>
    public bool HoldEnabled => _holdEnabled;

    /// <summary>The falling piece's origin in board panel coordinates.</summary>
    public Vector2 PiecePosition
    {
        get => moveBlock.Node.AnchoredPosition;
        set => moveBlock.Node.AnchoredPosition = value;
    }

    /// <summary>The cell centre of row <paramref name="row"/>, column <paramref name="column"/> in board panel coordinates.</summary>
    public Vector2 CellPosition(int row, int column) =>
        new(startx + BlockData.size * column, starty + BlockData.size * row);

    // ---- set-up ---------------------------------------------------------------------------------

    /// <summary>Builds the cells once per scene, marks the two previews and hides the hold slot.</summary>
    public virtual void GridInit()
    {
        makeStage();
        nextBlock.setNext();
        holdBlock.setNext();
        hideHold();
    }

    /// <summary>Makes one empty cell per board position, named "Line_" + row + "_" + column.</summary>
    protected virtual void makeStage()
    {
        Board = new Board(h, w);
        blocks = new Block_BG[h, w];
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                var copy = Instantiate(bgObj, gridPanel);
                copy.Name = "Line_" + r + "_" + c;
                copy.AnchoredPosition = CellPosition(r, c);
                var cell = copy.GetComponent<Block_BG>()
                    ?? throw new InvalidOperationException("the cell template carries no Block_BG");
                blocks[r, c] = cell;
                cell.x = r;
                cell.y = c;
                cell.hide();
                cell.BindTo(Board);
            }
        }
    }

    /// <summary>Brings every cell component in line with <see cref="Board"/>.</summary>
    public void ShowBoard()
    {
        for (var r = 0; r < Board.Rows; r++)
        {
            for (var c = 0; c < Board.Columns; c++)
            {
                if (blocks[r, c] is not { } cell)
                    continue;
                // Both are read first: emptying the cell writes through and would drop the lock of an empty locked cell.
                var code = Board.Code(r, c);
                var links = Board.Lock(r, c);
                if (cell.blockNum != code)
                    cell.setImg(code);
                if (cell.lockNum != links)
                    cell.setLock(links);
            }
        }
    }

    public void setPause()
    {
        if (!isGameEnd)
            GameRecording.Note(this, ReplayAction.Pause);
        isGameEnd = true;
    }

    public void setResume()
    {
        if (isGameEnd)
            GameRecording.Note(this, ReplayAction.Resume);
        isGameEnd = false;
    }

    public void gameEnd() => isGameInit = false;

    public void setDownTimeAtUI(float time) => downTime = time;

    // ---- frame ----------------------------------------------------------------------------------

    protected override void Update()
    {
        var recording = GameRecording.Current;
        recording?.BeforeStep(this);
        Step++;
        _stepFrame = Engine.FrameCount;
        if (!OffScreen)
            OnDeveloperKeys();
        Fall();
        recording?.AfterStep(this);
    }

    /// <summary>Gravity: the piece falls a row whenever its interval has run out.</summary>
    private void Fall()
    {
        if (!isGameInit || isGameEnd || isPark)
            return;
        if (timer > 0f)
        {
            timer -= Engine.DeltaTime;
            if (timer <= 0f)
                downMoveBlock();
        }
    }

    /// <summary>A game still running when its board goes (the player left the scene) ends here.</summary>
    protected override void OnDestroy() => GameRecording.End(this);

    /// <summary>Developer keys run first every frame, and only in a developer run.</summary>
    protected virtual void OnDeveloperKeys()
    {
        if (ChainfallGame.Options.Dev && Engine.Input.GetKeyDown(Key.M))
            makeMoveBlock();
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>The next piece enters at the spawn cell; a new next piece is drawn; the game ends if it does not fit.</summary>
    public void makeMoveBlock()
    {
        timer = downTime;
        moveBlock.makeMoveBlock(nextBlock.blockNum, nextBlock.rotNum);
        PlaceAtSpawn();
        nextBlock.makeMoveBlock(BlockData.getRandom(), BlockData.getRot());
        holdEnable();
        checkEnd();
    }

    /// <summary>Spawn cell: row h - 2, column 5; piece 7 one row lower.</summary>
    protected void PlaceAtSpawn()
    {
        var spawn = CellPosition(h - 2, Board.SpawnColumn);
        if (moveBlock.blockNum == PieceShapes.Bar)
            spawn.Y -= BlockData.size;
        PiecePosition = spawn;
    }

    /// <summary>Lays the piece over the spawn cell (row h - 2, also for piece 7) and ends the game if it covers an occupied cell.</summary>
    public void checkEnd()
    {
        var cx = moveBlock.centerX != 0f ? 1 : 0;
        var cy = moveBlock.centerY != 0f ? 1 : 0;
        if (Board.Overlaps(moveBlock.blockGrid, Board.SpawnRow - cy, Board.SpawnColumn - cx))
            gameOver();
    }

    public void gameOver()
    {
        Engine.Log.LogInformation("gameOver===========");
        isGameEnd = true;
        PiecePosition = ParkPosition;
        // Hold stays off until the next piece enters: a hold now would put a piece onto the full board.
        holdDisable();
        BoardManager?.gameEnd();
    }

    /// <summary>While the board is being pushed up: a falling piece that no longer fits where it stands
    /// moves up one cell and falls again almost at once.</summary>
    protected void LiftPieceClear()
    {
        if (enableMove(PiecePosition))
            return;
        PiecePosition = PiecePosition with { Y = PiecePosition.Y + BlockData.size };
        timer = 0.01f;
    }

    /// <summary>One step down; a piece that cannot fall starts the lock sequence.</summary>
    public void downMoveBlock()
    {
        timer = downTime;
        var pos = PiecePosition;
        var below = pos with { Y = pos.Y - BlockData.size };
        if (pos.Y - moveBlock.centerY > starty && enableMove(below))
        {
            PiecePosition = below;
            return;
        }
        parkBlock();
    }

    /// <summary>Writes the falling piece into the board where it stands (squares above the top are lost) and shows it;
    /// false, with nothing written, when its origin is on no cell.</summary>
    protected bool WritePiece(out int baseRow, out int firstColumn)
    {
        baseRow = firstColumn = 0;
        var pivot = getGrid(PiecePosition);
        if (pivot == null)
            return false;
        baseRow = pivot.x - (moveBlock.centerY != 0f ? 1 : 0);
        firstColumn = pivot.y - (moveBlock.centerX != 0f ? 1 : 0);
        Board.Write(moveBlock.blockGrid, baseRow, firstColumn, moveBlock.blockNum);
        ShowBoard();
        return true;
    }

    /// <summary>The lock sequence of this kind of board; it sets <see cref="isPark"/> before it returns.</summary>
    protected abstract void parkBlock();

    public void Left() => Shift(-BlockData.size);

    public void Right() => Shift(BlockData.size);

    private void Shift(float dx)
    {
        var pos = PiecePosition;
        var target = pos with { X = pos.X + dx };
        if (!enableMove(target))
            return;
        GameRecording.Note(this, dx < 0 ? ReplayAction.Left : ReplayAction.Right);
        PlaySound("snd_controller");
        PiecePosition = target;
    }

    /// <summary>Soft drop: one row, only while a game runs and no lock is under way.</summary>
    public void Down()
    {
        if (isPark || isGameEnd || !isGameInit)
            return;
        GameRecording.Note(this, ReplayAction.Down);
        PlaySound("snd_controller");
        downMoveBlock();
    }

    /// <summary>Hard drop: the piece goes straight to its landing row and the lock sequence starts at once,
    /// under the same conditions as a soft drop.</summary>
    public void HardDrop()
    {
        if (isPark || isGameEnd || !isGameInit)
            return;
        GameRecording.Note(this, ReplayAction.HardDrop);
        PlaySound("snd_controller");
        PiecePosition = LandingPosition();
        downMoveBlock();
    }

    /// <summary>Rows the falling piece can still fall before it rests, by the board model's landing; 0 when it
    /// rests, does not fit where it stands, or is parked.</summary>
    public int FallRows()
    {
        var pivot = getGrid(PiecePosition);
        if (pivot == null)
            return 0;
        var baseRow = pivot.x - (moveBlock.centerY != 0f ? 1 : 0);
        var landing = Board.LandingRow(moveBlock.blockGrid, pivot.y - (moveBlock.centerX != 0f ? 1 : 0), baseRow);
        return landing < 0 ? 0 : baseRow - landing;
    }

    /// <summary>Where the falling piece's origin would rest if it fell straight down now.</summary>
    public Vector2 LandingPosition()
    {
        var pos = PiecePosition;
        return pos with { Y = pos.Y - BlockData.size * FallRows() };
    }

    /// <summary>Whether the piece's current shape fits with its origin at <paramref name="pos"/>.</summary>
    public bool enableMove(Vector2 pos)
    {
        var pivot = getGrid(pos);
        if (pivot == null)
            return false;
        var cx = moveBlock.centerX != 0f ? 1 : 0;
        var cy = moveBlock.centerY != 0f ? 1 : 0;
        return Board.Fits(moveBlock.blockGrid, pivot.x - cy, pivot.y - cx);
    }

    /// <summary>Whether the prepared turn fits at the piece's origin; it may reach one row above the top.</summary>
    public bool enableRotate()
    {
        var pivot = getGrid(PiecePosition);
        if (pivot == null)
            return false;
        var cx = moveBlock.preCenterX != 0f ? 1 : 0;
        var cy = moveBlock.preCenterY != 0f ? 1 : 0;
        return Board.Fits(moveBlock.rotGrid, pivot.x - cy, pivot.y - cx, highestRow: h);
    }

    /// <summary>The cell whose centre lies strictly within half a cell of <paramref name="pos"/>, or null.</summary>
    public Block_BG? getGrid(Vector2 pos)
    {
        // Centres are 40 apart, so at most one can be that close: the nearest, found by rounding.
        var half = BlockData.size / 2f;
        var c = (int)MathF.Round((pos.X - startx) / BlockData.size);
        var r = (int)MathF.Round((pos.Y - starty) / BlockData.size);
        var cell = Cell(r, c);
        if (cell == null)
            return null;
        var centre = CellPosition(r, c);
        return MathF.Abs(pos.X - centre.X) < half && MathF.Abs(pos.Y - centre.Y) < half ? cell : null;
    }

    /// <summary>The cell at (row, column), or null outside the built grid.</summary>
    public Block_BG? Cell(int row, int column)
    {
        if (row < 0 || column < 0 || row >= blocks.GetLength(0) || column >= blocks.GetLength(1))
            return null;
        return blocks[row, column];
    }

    /// <summary>Turns the piece, trying one cell to the left (piece 7 also two), or one to the right from the left wall;
    /// <paramref name="otherWay"/> turns against the player's turning direction, with the same tries.</summary>
    public void Rotate(bool otherWay = false)
    {
        GameRecording.Note(this, otherWay ? ReplayAction.RotateOtherWay : ReplayAction.Rotate);
        moveBlock.prepareRot(otherWay);
        if (enableRotate())
        {
            moveBlock.rotate();
            return;
        }
        var pos = PiecePosition;
        if (pos.X == startx)
        {
            TryRotateAt(pos with { X = pos.X + BlockData.size }, pos);
            return;
        }
        var oneLeft = pos with { X = pos.X - BlockData.size };
        PiecePosition = oneLeft;
        if (enableRotate())
        {
            moveBlock.rotate();
            return;
        }
        if (moveBlock.blockNum != PieceShapes.Bar)
        {
            PiecePosition = pos;
            return;
        }
        TryRotateAt(pos with { X = pos.X - 2 * BlockData.size }, pos);
    }

    private void TryRotateAt(Vector2 at, Vector2 fallback)
    {
        PiecePosition = at;
        if (enableRotate())
            moveBlock.rotate();
        else
            PiecePosition = fallback;
    }

    // ---- hold -----------------------------------------------------------------------------------

    /// <summary>Puts the falling piece aside, or swaps it with the held one; once per piece, and only in a running game.</summary>
    public void holdClick()
    {
        // A hold outside a running game (game over, continue offer, lock) would place a piece onto a stopped board.
        if (!_holdEnabled || !isGameInit || isGameEnd || isPark)
            return;
        GameRecording.Note(this, ReplayAction.Hold);
        PlaySound("snd_rot");
        var fallingNum = moveBlock.blockNum;
        var fallingRot = moveBlock.rotNum;
        if (isHold)
        {
            var heldNum = holdBlock.blockNum;
            var heldRot = holdBlock.rotNum;
            holdBlock.makeMoveBlock(fallingNum, fallingRot);
            moveBlock.makeMoveBlock(heldNum, heldRot);
            PlaceAtSpawn();
        }
        else
        {
            holdBlock.Node.SetActive(true);
            holdBlock.makeMoveBlock(fallingNum, fallingRot);
            moveBlock.makeMoveBlock(nextBlock.blockNum, nextBlock.rotNum);
            PlaceAtSpawn();
            nextBlock.makeMoveBlock(BlockData.getRandom(), BlockData.getRot());
        }
        isHold = true;
        timer = downTime;
        holdDisable();
    }

    public void holdEnable() => SetHoldButton(HoldEnabledAlpha, true);

    public void holdDisable() => SetHoldButton(HoldDisabledAlpha, false);

    public void hideHold()
    {
        SetHoldButton(HoldHiddenAlpha, false);
        isHold = false;
        holdBlock.Node.SetActive(false);
    }

    private void SetHoldButton(float alpha, bool enabled)
    {
        _holdEnabled = enabled;
        if (holdBtn == null)
            return;
        holdBtn.Color = holdBtn.Color.WithAlpha(alpha);
        if (holdBtn.GetComponent<Button>() is { } button)
            button.Interactable = enabled;
    }

    // ---- effects and sounds ---------------------------------------------------------------------

    /// <summary>Copies an effect under the falling piece's panel at a board position; null when the scene gave none or nothing is drawn.</summary>
    protected Node? SpawnEffect(Node? template, Vector2 at)
    {
        if (template == null || Engine.SkipsVisuals)
            return null;
        var copy = Instantiate(template, moveBlock.Node.Parent);
        copy.AnchoredPosition = at;
        return copy;
    }

    protected void PlaySound(string name)
    {
        if (!OffScreen)
            AudioManager.PlaySound(name);
    }
}
