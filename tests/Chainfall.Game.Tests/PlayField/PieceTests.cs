/*
 * Checks the shapes in BlockData and how MoveBlock turns, centres and draws them, without a board.
 * Piece builds a bare MoveBlock in its own engine; makeMoveBlock then gives it a shape and a
 * number of quarter turns. Grids are compared as text through Picture, and squares by their
 * position relative to the piece's node. The last tests check the piece generator, which keeps its
 * seed and last number in static state and is therefore reset around each case.
 */
using Chainfall.Engine;
using Chainfall.Game.PlayField;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

[Collection("GameState")]
public sealed class PieceTests : IDisposable
{
    /// <summary>
    /// Resetting before as well as after makes each case independent of what ran earlier in the
    /// process: the turning direction and the last drawn piece are static.
    /// </summary>
    public PieceTests()
    {
        Vars.Reset();
        BlockData.Reset();
    }

    public void Dispose()
    {
        Vars.Reset();
        BlockData.Reset();
    }

    /// <summary>A grid as text, top row on screen first, rows separated by '/'.</summary>
    private static string Picture(int[,] grid)
    {
        var rows = new List<string>();
        // Row 0 of a grid is the lowest on screen, so the rows are read from the last to the
        // first.
        for (var i = grid.GetLength(0) - 1; i >= 0; i--)
        {
            var row = "";
            for (var j = 0; j < grid.GetLength(1); j++)
                row += grid[i, j] == 1 ? "X" : ".";
            rows.Add(row);
        }
        return string.Join("/", rows);
    }

    /// <summary>
    /// The template needs a Block_BG with its image, because the piece makes its squares from it.
    /// For a preview, setNext is called before a shape is made, since it changes how the shape is
    /// centred.
    /// </summary>
    private static MoveBlock Piece(bool preview = false)
    {
        var engine = new GameEngine();
        var template = engine.CreateTemplate("Block");
        var cell = template.AddComponent<Block_BG>();
        cell.img = template.AddComponent<Engine.UI.Image>();
        var piece = engine.CreateNode("Piece").AddComponent<MoveBlock>();
        piece.block = template;
        if (preview)
            piece.setNext();
        return piece;
    }

    [Theory]
    [InlineData(1, "XXX/.X.")]
    [InlineData(2, ".XX/XX.")]
    [InlineData(3, "XX./.XX")]
    [InlineData(4, "XX/XX")]
    [InlineData(5, "XX/.X/.X")]
    [InlineData(6, "XX/X./X.")]
    [InlineData(7, "XXXX")]
    [InlineData(0, ".")]
    [InlineData(8, ".")]
    [InlineData(-1, ".")]
    public void CatalogueShapesAsSeenOnScreen(int num, string expected)
    {
        // Numbers outside 1 to 7 give a grid of one empty cell and not null, so callers can read
        // its size without a special case.
        Assert.Equal(expected, Picture(BlockData.blockGrid(num)));
    }

    [Fact]
    public void EveryCatalogueCallGivesAFreshGrid()
    {
        // The lower left cell of piece 5 is empty. If the catalogue handed out a shared array, the
        // 7 written here would show up in the next call, and so in later pieces.
        var first = BlockData.blockGrid(5);
        first[0, 0] = 7;
        Assert.Equal(0, BlockData.blockGrid(5)[0, 0]);
    }

    [Theory]
    // Clockwise (rotate 0): piece 1 with its stem down turns to a stem pointing left, and so on round.
    [InlineData(1, 0, 1, ".X/XX/.X")]
    [InlineData(1, 0, 2, ".X./XXX")]
    [InlineData(1, 0, 3, "X./XX/X.")]
    [InlineData(5, 0, 1, "..X/XXX")]
    [InlineData(6, 0, 1, "XXX/..X")]
    [InlineData(2, 0, 1, "X./XX/.X")]
    [InlineData(7, 0, 1, "X/X/X/X")]
    [InlineData(4, 0, 1, "XX/XX")]
    // Counter-clockwise (rotate 1): the same turns the other way round.
    [InlineData(1, 1, 1, "X./XX/X.")]
    [InlineData(1, 1, 3, ".X/XX/.X")]
    [InlineData(5, 1, 1, "XXX/X..")]
    [InlineData(6, 1, 1, "X../XXX")]
    [InlineData(3, 1, 1, ".X/XX/X.")]
    public void QuarterTurnsFollowThePlayersDirection(int num, int direction, int turns, string expected)
    {
        // The direction has to be set before makeMoveBlock, which applies the turns while building
        // the shape.
        Vars.rotate = direction;
        var piece = Piece();
        piece.makeMoveBlock(num, turns);
        Assert.Equal(expected, Picture(piece.blockGrid));
        Assert.Equal(turns, piece.rotNum);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FourTurnsBringEveryShapeBack(int direction)
    {
        Vars.rotate = direction;
        var piece = Piece();
        for (var num = 1; num <= 7; num++)
        {
            piece.makeMoveBlock(num, 0);
            for (var k = 0; k < 4; k++)
            {
                // A turn takes two calls: prepareRot works out the turned shape and rotate adopts
                // it. After the fourth turn rotNum wraps from 3 to 0.
                piece.prepareRot();
                piece.rotate();
            }
            Assert.Equal(Picture(BlockData.blockGrid(num)), Picture(piece.blockGrid));
            Assert.Equal(0, piece.rotNum);
        }
    }

    /// <summary>
    /// Sets the static direction and uses a new piece on each call, so two directions can be
    /// compared within one assertion.
    /// </summary>
    private static int[,] TurnedBy(int num, int turns, int direction)
    {
        Vars.rotate = direction;
        var p = Piece();
        p.makeMoveBlock(num, turns);
        return p.blockGrid;
    }

    [Fact]
    public void OneClockwiseTurnIsThreeCounterClockwiseTurns()
    {
        // For piece 1 both ways give .X/XX/.X, one turn clockwise or three the other way.
        for (var num = 1; num <= 7; num++)
            Assert.Equal(Picture(TurnedBy(num, 1, 0)), Picture(TurnedBy(num, 3, 1)));
    }

    [Fact]
    public void PrepareRotLeavesThePieceUntilRotateAccepts()
    {
        var piece = Piece();
        piece.makeMoveBlock(7, 0);
        // The prepared centre can be read while the current shape is unchanged, so a turn can be
        // tested for fit and dropped. Upright, piece 7 is one cell wide and four high, hence no
        // offset in X and one cell of 40 in Y.
        piece.prepareRot();
        Assert.Equal("XXXX", Picture(piece.blockGrid));
        Assert.Equal((0f, 40f), (piece.preCenterX, piece.preCenterY));
        piece.rotate();
        Assert.Equal("X/X/X/X", Picture(piece.blockGrid));
    }

    [Theory]
    // Falling piece: one cell of offset for a side of three or more, so the origin sits on the pivot square.
    [InlineData(7, 1, false, 0f, 40f, "0,-40|0,0|0,40|0,80")]
    [InlineData(7, 0, false, 40f, 0f, "-40,0|0,0|40,0|80,0")]
    [InlineData(4, 0, false, 0f, 0f, "0,0|40,0|0,40|40,40")]
    [InlineData(4, 3, false, 0f, 0f, "0,0|40,0|0,40|40,40")]
    [InlineData(1, 0, false, 40f, 0f, "0,0|-40,40|0,40|40,40")]
    // Preview: the middle of the shape on the origin.
    [InlineData(7, 0, true, 60f, 0f, "-60,0|-20,0|20,0|60,0")]
    [InlineData(4, 0, true, 20f, 20f, "-20,-20|20,-20|-20,20|20,20")]
    [InlineData(9, 0, false, 0f, 0f, "")]
    public void SquaresSitAroundTheOrigin(int num, int rot, bool preview, float cx, float cy, string squares)
    {
        var piece = Piece(preview);
        // A square sits at its cell index times 40 minus the centre. Upright piece 7 has centerY
        // 40, so rows 0 to 3 lie at -40, 0, 40 and 80. A preview uses half the span between the
        // outer squares: four columns give 3 * 40 / 2 = 60.
        piece.makeMoveBlock(num, rot);
        Assert.Equal((cx, cy), (piece.centerX, piece.centerY));
        // Invariant formatting keeps the text the same on systems with another number format.
        var placed = string.Join("|", piece.blockList.Select(b => FormattableString.Invariant($"{b.Node.AnchoredPosition.X},{b.Node.AnchoredPosition.Y}")));
        Assert.Equal(squares, placed);
        Assert.All(piece.blockList, b => Assert.Equal((num, 0), (b.blockNum, b.lockNum)));
        // Spare squares stay as inactive children, so the active ones must match blockList
        // exactly.
        Assert.Equal(piece.blockList.Count, piece.Node.Children.Count(n => n.ActiveSelf));
    }

    [Fact]
    public void ANewShapeReusesTheSquaresAndHidesTheSpare()
    {
        var piece = Piece();
        piece.makeMoveBlock(1, 0);
        var first = piece.blockList.ToList();
        // Shape 0 has no squares, which makes all four spare. Making piece 7 then has to take them
        // back: the child count stays at 4, where creating new ones would give 8.
        piece.makeMoveBlock(0, 0);
        Assert.Empty(piece.blockList);
        Assert.All(first, b => Assert.False(b.Node.ActiveSelf));
        piece.makeMoveBlock(7, 0);
        Assert.Equal(4, piece.Node.Children.Count);
    }

    [Fact]
    public void RandomPiecesNeverRepeatAndCoverAllSeven()
    {
        var seen = new HashSet<int>();
        // The first draw gives the loop something to compare with, so a repeat is already caught
        // at its first pass.
        var last = BlockData.getRandom();
        for (var i = 0; i < 500; i++)
        {
            var n = BlockData.getRandom();
            Assert.InRange(n, 1, 7);
            Assert.NotEqual(last, n);
            Assert.Equal(n, BlockData.currentNum);
            seen.Add(n);
            last = n;
        }
        Assert.Equal(7, seen.Count);
        // 400 draws make it practically certain that each of the four turns appears, and the exact
        // set also rules out values outside 0 to 3.
        var rotations = Enumerable.Range(0, 400).Select(_ => BlockData.getRot()).ToHashSet();
        Assert.Equal([0, 1, 2, 3], rotations.Order());
    }

    [Fact]
    public void ASeedRepeatsTheSequence()
    {
        int[] Draw()
        {
            // A draw depends on the number before it as well as on the seed, because pieces do not
            // repeat, so both runs start from a reset. Mixing the two kinds of draw checks their
            // combined sequence.
            BlockData.Reset();
            BlockData.Seed(42);
            return [.. Enumerable.Range(0, 30).Select(i => i % 2 == 0 ? BlockData.getRandom() : BlockData.getRot())];
        }
        Assert.Equal(Draw(), Draw());
    }
}
