using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Battle;

/// <summary>Fills the widgets every player card has: name, flag, picture and record.</summary>
internal static class CardView
{
    public static void Fill(GameEngine engine, Image? flag, Image? icon, Text? myName, Text? winCount, Text? loseCount, Text? multiPoint,
        string name, string country, string pictureUrl, string wins, string losses, string points)
    {
        if (myName != null)
            myName.Value = name;
        if (winCount != null)
            winCount.Value = wins;
        if (loseCount != null)
            loseCount.Value = losses;
        if (multiPoint != null)
            multiPoint.Value = points;
        if (flag != null)
        {
            // The code is two lower-case letters by now, so the path cannot leave the flag folder.
            var picture = country.Length == 2 ? engine.Resources.LoadPicture("Flag/" + country + "-hd") : null;
            flag.Sprite = picture;
            flag.Node.SetActive(picture != null);
        }
        if (pictureUrl.Length > 10)
            icon?.GetComponent<ImageScript>()?.setProfileImg(pictureUrl);
    }
}
