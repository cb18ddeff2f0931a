using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;
using Chainfall.Game.Controls;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The stage map: every Level stage as a button, four to a row, in a scroll list that opens on the
/// current stage and scrolls by dragging, the mouse wheel and the keyboard; cleared stages are open,
/// the next one is current, the rest are locked. Free gold for a rewarded advert.
/// </summary>
public sealed class StageSelect : Component
{
    public const string ObjectName = "StageSelect";
    public const int FreeGold = 30;
    public const float DimAlpha = 0.5f;
    public const int Columns = 4;
    public const float Gap = 15f;
    public const float LargestCell = 150f;

    public Node? contents;
    public ScrollView? scroll;
    public Node? btns;
    public Text? curGoldTxt;
    public Image? freeGoldBtn;
    public bool isReadyFreeGold;
    public float cellSize;
    public int clearLevel = 1250;
    public int maxStage = 2000;
    public List<StageBtn> btnArr = [];
    public int curLevelLine;

    /// <summary>Distance between the tops of two rows.</summary>
    public float pitch => cellSize + Gap;

    protected override void Start()
    {
        if (Vars.screenWid == 0f)
            Vars.loadVars();
        clearLevel = Vars.curLevel;
        maxStage = Vars.maxStage;
        Singleton<AudioManager>.Instance?.StopMusic();
        ShowGold();
        SetFreeGoldButton(false);
        if (contents == null || btns == null)
            return;

        cellSize = MathF.Min(LargestCell, (contents.size.X - (Columns - 1) * Gap - 2 * Gap) / Columns);
        var grid = contents.GetComponent<GridLayout>();
        if (grid != null)
        {
            grid.cellSize = new System.Numerics.Vector2(cellSize, cellSize);
            grid.spacing = new System.Numerics.Vector2(Gap, Gap);
        }
        btnArr.Clear();
        for (var s = 1; s <= maxStage; s++)
        {
            var copy = Instantiate(btns, contents);
            copy.SetActive(true);
            var button = copy.GetComponent<StageBtn>();
            if (button == null)
                continue;
            SetStage(button, s);
            btnArr.Add(button);
        }
        grid?.Layout();

        curLevelLine = clearLevel / Columns;
        if (scroll != null)
            scroll.offset = pitch * curLevelLine;
        engine.log.LogInformation("startY : {StartY}", (scroll?.offset ?? 0f).ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        var input = engine.input;
        if (ActionInput.BackPressed(input))
        {
            backClick();
            return;
        }
        if (!isReadyFreeGold && Singleton<AdMobManager>.Instance is { isRewardLoaded: true })
        {
            isReadyFreeGold = true;
            SetFreeGoldButton(true);
        }
        ScrollByKeys(input);
    }

    private void ScrollByKeys(InputState input)
    {
        if (scroll == null)
            return;
        var page = MathF.Max(pitch, scroll.node.size.Y - pitch);
        if (input.GetKeyDown(Key.Down))
            scroll.GlideBy(pitch);
        else if (input.GetKeyDown(Key.Up))
            scroll.GlideBy(-pitch);
        else if (input.GetKeyDown(Key.PageDown))
            scroll.GlideBy(page);
        else if (input.GetKeyDown(Key.PageUp))
            scroll.GlideBy(-page);
        else if (input.GetKeyDown(Key.Home))
            scroll.GlideTo(0f);
        else if (input.GetKeyDown(Key.End))
            scroll.GlideTo(scroll.maxOffset);
    }

    /// <summary>Picture, number and state of a stage by the rule: cleared below c + 1, current at c + 1, locked above.</summary>
    public void SetStage(StageBtn button, int s)
    {
        button.node.name = StageBtn.NamePrefix + s.ToString(CultureInfo.InvariantCulture);
        button.setTxt(s);
        var open = IsOpen(s);
        button.setImg(s < clearLevel + 1 ? "stage_clear" : s == clearLevel + 1 ? "stage_cur" : "stage_lock");
        button.txt?.node.SetActive(open);
        var b = button.GetComponent<Button>();
        if (b != null)
            b.interactable = open;
    }

    public bool IsOpen(int s) => s >= 1 && s <= maxStage && s <= clearLevel + 1;

    /// <summary>Opens stage <paramref name="obj"/>; a locked or unknown stage is refused.</summary>
    public void stageClick(int obj)
    {
        if (!IsOpen(obj))
        {
            engine.log.LogInformation("stage {Stage} is locked", obj);
            return;
        }
        AudioManager.PlaySound("snd_btn");
        Vars.selectLevel = obj;
        engine.scenes.LoadScene("Level");
    }

    public void backClick()
    {
        AudioManager.PlaySound("snd_btn");
        engine.scenes.LoadScene("Title");
    }

    public void freeGoldClick()
    {
        engine.log.LogInformation("free");
        isReadyFreeGold = false;
        ShowGold();
        SetFreeGoldButton(false);
        var ads = Singleton<AdMobManager>.Instance;
        if (ads == null)
            return;
        // The reward belongs to the player, not to this screen: it is credited even if the map is left first.
        ads.myAction = CreditFreeGold;
        ads.rewardAdsShow();
    }

    /// <summary>The reward step: 30 gold, stored at once; the label of a map still open follows.</summary>
    public static void CreditFreeGold()
    {
        Vars.gold += FreeGold;
        Vars.prefs.SetInt("gold", Vars.gold);
        var map = GameEngine.Current?.Find(ObjectName)?.GetComponent<StageSelect>();
        if (map.IsAlive())
            map!.ShowGold();
    }

    private void ShowGold()
    {
        if (curGoldTxt != null)
            curGoldTxt.text = Vars.gold.ToString(CultureInfo.InvariantCulture);
    }

    private void SetFreeGoldButton(bool on)
    {
        if (freeGoldBtn == null)
            return;
        freeGoldBtn.color = freeGoldBtn.color.WithAlpha(on ? 1f : DimAlpha);
        var button = freeGoldBtn.GetComponent<Button>();
        if (button != null)
            button.interactable = on;
    }
}
