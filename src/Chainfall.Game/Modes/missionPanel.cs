/*
 * Fills the briefing from the stage that Levels currently holds, so that stage has to be loaded
 * before init is called. init writes the texts and pictures while the box is scaled to nothing,
 * and reposition brings it into view a moment later. The slow-down button runs separately: its
 * press starts a rewarded advert, whose completion sets a flag on the scene's GameGrid.
 */
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Game.Replays;
using Chainfall.Game.Services;

namespace Chainfall.Game.Modes;

/// <summary>
/// The briefing before a Level stage: the stage number and its one or two missions, and, while a
/// rewarded advert is loaded, a button that trades watching it for a slower start.
/// </summary>
#pragma warning disable IDE1006 // a type name the rules of the game give; its members are listed in GameNames
public sealed class missionPanel : Component
#pragma warning restore IDE1006
{
    public const float ShownScale = 0.7f;

    public Image? roundTxtImg;
    public Text? curRoundTxt;
    public Node missionBox = null!;
    public Node mission_1 = null!;
    public Node mission_2 = null!;
    public Node? speedDownBtn;

    private static Levels? Levels => Singleton<Levels>.Instance;

    /// <summary>
    /// The number is only displayed; it does not select the missions. Without a Levels instance
    /// both slots count as empty.
    /// </summary>
    public void init(int num)
    {
        missionBox.LocalScale = Vector2.Zero;
        var missions = Levels?.Missions ?? [StageMission.None, StageMission.None];
        Fill(mission_1, missions[0]);
        // Kind 0 marks an unused slot. The else branch hides the second entry explicitly, since an
        // earlier init may have shown it.
        if (missions[1].Kind != 0)
        {
            mission_2.SetActive(true);
            Fill(mission_2, missions[1]);
            mission_1.AnchoredPosition = new Vector2(0f, 18f);
            mission_2.AnchoredPosition = new Vector2(0f, -90f);
        }
        else
        {
            mission_2.SetActive(false);
            // A lone mission sits about midway between the two heights used for a pair, 18 and
            // -90.
            mission_1.AnchoredPosition = new Vector2(0f, -35f);
        }
        if (curRoundTxt != null)
            curRoundTxt.Value = num.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(reposition), 0.05f);
        speedDownBtn?.SetActive(Singleton<AdMobManager>.Instance is { isRewardLoaded: true });
    }

    /// <summary>
    /// Finds the entry's children by name; one that is missing is skipped and the others are still
    /// filled.
    /// </summary>
    private static void Fill(Node entry, StageMission mission)
    {
        if (entry.Find("missionImg")?.GetComponent<Image>() is { } icon)
            MissionImg.setImg(icon, mission.Kind);
        if (entry.Find("missionCountTxt")?.GetComponent<Text>() is { } count)
            count.Value = mission.count.ToString(CultureInfo.InvariantCulture);
        if (entry.Find("missionTxtImg")?.GetComponent<Image>() is { } caption)
            MissionImg.missionScript(caption, mission.Kind);
    }

    public void reposition()
    {
        if (roundTxtImg != null && curRoundTxt != null)
            Chainfall.Game.FrontEnd.GameUtil.reposition(roundTxtImg.Node, curRoundTxt);
        // Stands outside the check because this line makes the box visible: without it the box
        // would stay at scale zero whenever the round picture or text is absent.
        missionBox.LocalScale = new Vector2(ShownScale, ShownScale);
    }

    public void speedDownBtnClick()
    {
        var ads = Singleton<AdMobManager>.Instance;
        if (ads == null)
            return;
        // Hidden at the press, so the offer can be used once until init shows the button again.
        speedDownBtn?.SetActive(false);
        ads.myAction = speedDownAdComplete;
        ads.rewardAdsShow();
    }

    public void speedDownAdComplete()
    {
        // The grid is looked up when the advert completes, not at the press; if the scene has none
        // by then, nothing is noted or slowed.
        if (Engine.Find("GameGrid")?.GetComponent<GameGrid>() is { } grid)
        {
            GameRecording.Note(grid, ReplayAction.SlowDown);
            grid.speedDownAtAds = true;
        }
    }
}
