using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.State;

namespace Chainfall.Game.Modes;

/// <summary>The mission catalogue's pictures: each mission kind's icon and its caption in the player's language.</summary>
public static class MissionImg
{
    /// <summary>Shows the icon of mission kind <paramref name="missionNum"/> at the picture's own size.</summary>
    public static void setImg(Image img, int missionNum)
    {
        img.Sprite = GameEngine.Current?.Resources.LoadPicture(IconPath(missionNum));
        img.SetNativeSize();
    }

    /// <summary>Shows the caption of mission kind <paramref name="missionNum"/> in the player's language, at its own size.</summary>
    public static void missionScript(Image img, int missionNum)
    {
        img.Sprite = GameEngine.Current?.Resources.LoadPicture("Image/" + getScriptImg(missionNum) + Vars.countryCode);
        img.SetNativeSize();
    }

    /// <summary>The caption prefix of kind <paramref name="num"/>; "" for kinds without a caption.</summary>
    public static string getScriptImg(int num) => num switch
    {
        1 => "missionText/score_",
        2 => "missionText/line1_",
        3 => "missionText/line2_",
        4 => "missionText/line3_",
        5 => "missionText/line4_",
        8 or (>= 11 and <= 17) or 19 => "missionText/block_",
        _ => "",
    };

    /// <summary>The icon resource of kind <paramref name="num"/>; every kind outside the catalogue gets the default icon.</summary>
    public static string IconPath(int num) => num switch
    {
        1 => "Image/mission_score",
        2 => "Image/mission_line",
        3 => "Image/mission_x2",
        4 => "Image/mission_x3",
        5 => "Image/mission_x4",
        8 or 19 => "Image/block_9",
        >= 12 and <= 17 => "Image/block_" + (num - 10),
        _ => "Image/block_1",
    };
}
