using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.FrontEnd;

/// <summary>One stage of the stage map: its picture, its number, a click that opens it, and a press that drags the map.</summary>
public sealed class StageBtn : Component
{
    public const string NamePrefix = "Stage_";

    // The three pictures of a button, joined to their folder once: a recycled row must not make garbage.
    private static readonly Dictionary<string, string> Paths = new(StringComparer.Ordinal);

    public Image? img;
    public Text? txt;
    public int stage;

    public void setImg(string imgName)
    {
        if (img != null)
            img.Sprite = Engine.Resources.LoadPicture(PicturePath(imgName));
    }

    public void setTxt(int stageNum)
    {
        stage = stageNum;
        if (txt != null)
            txt.Value = StageNumbers.Text(stageNum);
    }

    /// <summary>Reads the stage back from the object name ("Stage_12") and asks the map to open it.</summary>
    public void stageBtnClick()
    {
        var parts = Node.Name.Split('_');
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            return;
        Map?.stageClick(n);
    }

    /// <summary>Pointer pressed on this button: the map may be dragged from here.</summary>
    public void stageBtnDown() => Map?.btnDown();

    /// <summary>Pointer released after a press on this button.</summary>
    public void stageBtnUp() => Map?.btnUp();

    private static string PicturePath(string imgName)
    {
        if (!Paths.TryGetValue(imgName, out var path))
        {
            path = "Image/" + imgName;
            Paths[imgName] = path;
        }
        return path;
    }

    private StageSelect? Map => Engine.Find(StageSelect.ObjectName)?.GetComponent<StageSelect>();
}
