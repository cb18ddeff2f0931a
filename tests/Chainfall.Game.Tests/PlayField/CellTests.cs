/*
 * Checks how a single board cell keeps its code, its chain lock and its two pictures in step. Cell
 * builds one in a fresh engine with a few known pictures, an operation acts on it, and Seen
 * reduces the result to a tuple for comparison. No grid or running game is involved.
 */
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Tests.PlayField;

[Collection("GameState")]
public sealed class CellTests
{
    /// <summary>
    /// Pictures exist only for the empty cell and codes 3 and 9, so another code takes the colour
    /// fallback. The code is set before the lock because setImg(0) would drop a lock.
    /// </summary>
    private static Block_BG Cell(int code, int locks)
    {
        var engine = new GameEngine();
        foreach (var path in new[] { "Image/block_back01", "Image/block_3", "Image/block_9", "Image/chain_01", "Image/chain_02", "Image/rect" })
            engine.Resources.AddPicture(path, 40, 40);
        var node = engine.CreateNode("Cell");
        var cell = node.AddComponent<Block_BG>();
        cell.img = node.AddComponent<Image>();
        var lockNode = engine.CreateNode("Lock", node);
        cell.lockImg = lockNode.AddComponent<Image>();
        cell.setImg(code);
        cell.setLock(locks);
        return cell;
    }

    /// <summary>
    /// A lock picture is reported as "hidden" when its node is inactive and as "none" when it is
    /// shown without a sprite, so the two cases cannot be confused.
    /// </summary>
    private static (int code, int locks, string picture, string lockPicture) Seen(Block_BG cell) =>
        (cell.blockNum, cell.lockNum, cell.img!.Sprite?.Path ?? "none",
            cell.lockImg!.Node.ActiveSelf ? cell.lockImg.Sprite?.Path ?? "none" : "hidden");

    /// <summary>
    /// Each row gives the starting code and locks, the operation, then the expected state. Code 0
    /// clears the lock, while a filled code leaves it in place.
    /// </summary>
    public static TheoryData<string, int, int, Action<Block_BG>, int, int, string, string> Operations => new()
    {
        { "setImg(0) on a locked cell empties it and drops the lock", 3, 2, c => c.setImg(0), 0, 0, "Image/block_back01", "hidden" },
        { "setImg(3) on a locked cell keeps the lock", 9, 2, c => c.setImg(3), 3, 2, "Image/block_3", "Image/chain_02" },
        { "show keeps the lock too", 3, 1, c => c.show(9), 9, 1, "Image/block_9", "Image/chain_01" },
        { "hide empties and unlocks", 9, 1, c => c.hide(), 0, 0, "Image/block_back01", "hidden" },
        { "one unlock of two links leaves one", 3, 2, c => c.unlock(), 3, 1, "Image/block_3", "Image/chain_01" },
        { "two unlocks leave no lock", 3, 2, c => { c.unlock(); c.unlock(); }, 3, 0, "Image/block_3", "hidden" },
        { "a third unlock does nothing", 3, 2, c => { c.unlock(); c.unlock(); c.unlock(); }, 3, 0, "Image/block_3", "hidden" },
        { "setLock(0) removes two links", 3, 2, c => c.setLock(0), 3, 0, "Image/block_3", "hidden" },
        { "the lock flash is the white square", 3, 0, c => c.ShowFlash(), 3, 0, "Image/rect", "hidden" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void CodesAndLocks(string because, int code, int locks, Action<Block_BG> act, int expectedCode, int expectedLocks,
        string picture, string lockPicture)
    {
        var cell = Cell(code, locks);
        act(cell);
        Assert.True((expectedCode, expectedLocks, picture, lockPicture) == Seen(cell), because + ": " + Seen(cell));
    }

    [Fact]
    public void AMissingPictureFallsBackToAColourAndTheFlashIsHalfWhite()
    {
        // Code 5 has no registered picture, so the cell must show a tint instead of a sprite.
        var cell = Cell(5, 0);
        Assert.Null(cell.img!.Sprite);
        Assert.NotEqual(Color.White, cell.img.Color);
        cell.ShowFlash();
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), cell.img.Color);
        cell.setImg(3);
        // A picture is multiplied by the image colour, so the half-transparent flash tint must be
        // set back to full white.
        Assert.Equal(Color.White, cell.img.Color);
    }
}
