using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.FrontEnd;

/// <summary>One stage of the stage map: its picture, its number, and a click that opens it.</summary>
public sealed class StageBtn : Component
{
    public const string NamePrefix = "Stage_";

    public Image? img;
    public Text? txt;
    public int stage;

    public void setImg(string imgName)
    {
        if (img != null)
            img.sprite = engine.resources.LoadPicture("Image/" + imgName);
    }

    public void setTxt(int stageNum)
    {
        stage = stageNum;
        if (txt != null)
            txt.text = stageNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the stage back from the object name ("Stage_12") and asks the map to open it.</summary>
    public void stageBtnClick()
    {
        var parts = node.name.Split('_');
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            return;
        engine.Find(StageSelect.ObjectName)?.GetComponent<StageSelect>()?.stageClick(n);
    }
}
