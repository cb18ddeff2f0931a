using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Rules;

namespace Chainfall.Game.PlayField;

/// <summary>One square: a cell of a board (which knows its row in <see cref="x"/> and its column in
/// <see cref="y"/>) or a square of a piece. Shows its code's picture and, over it, its chain lock.
/// A board's cell is bound to the board's model: whatever is set on the cell is set there too, so
/// the rules always see what the player sees.</summary>
public sealed class Block_BG : Component
{
    public Image? img;
    public Image? lockImg;

    /// <summary>Board row (0 = bottom).</summary>
    public int x;

    /// <summary>Board column (0 = left).</summary>
    public int y;

    public int blockNum;
    public int lockNum;

    private Board? _model;

    /// <summary>Binds this cell to its place (<see cref="x"/>, <see cref="y"/>) in <paramref name="model"/>.</summary>
    internal void BindTo(Board model)
    {
        _model = model;
        WriteThrough();
    }

    /// <summary>Shows code <paramref name="num"/>; the lock is kept.</summary>
    public void show(int num)
    {
        blockNum = num;
        SetPicture(num);
        WriteThrough();
    }

    /// <summary>Empties the cell and drops its lock.</summary>
    public void hide()
    {
        blockNum = 0;
        SetPicture(0);
        lockNum = 0;
        lockImg?.Node.SetActive(false);
        WriteThrough();
    }

    /// <summary>Code 0 empties the cell (lock included); any other code keeps the lock.</summary>
    public void setImg(int num)
    {
        if (num == 0)
        {
            hide();
            return;
        }
        blockNum = num;
        SetPicture(num);
        WriteThrough();
    }

    public void setLock(int num)
    {
        lockNum = num;
        WriteThrough();
        if (lockImg == null)
            return;
        if (num == 0)
        {
            lockImg.Node.SetActive(false);
            return;
        }
        lockImg.Sprite = Engine.Resources.LoadPicture(CellPictures.Chain(num));
        lockImg.Node.SetActive(true);
    }

    /// <summary>Breaks one link: two links become one, one becomes none; the code stays.</summary>
    public void unlock()
    {
        if (lockNum == 2)
            setLock(1);
        else if (lockNum == 1)
            setLock(0);
    }

    /// <summary>The lock flash: a white half-transparent square.</summary>
    internal void ShowFlash()
    {
        if (img == null)
            return;
        img.Sprite = Engine.Resources.LoadPicture(CellPictures.Flash);
        img.Color = new Color(1f, 1f, 1f, 0.5f);
    }

    private void WriteThrough()
    {
        if (_model == null)
            return;
        _model.SetCode(x, y, blockNum);
        _model.SetLock(x, y, lockNum);
    }

    private void SetPicture(int num)
    {
        if (img == null)
            return;
        var picture = Engine.Resources.LoadPicture(CellPictures.Block(num));
        img.Sprite = picture;
        img.Color = picture != null ? Color.White : CellPictures.FallbackColor(num);
    }
}
