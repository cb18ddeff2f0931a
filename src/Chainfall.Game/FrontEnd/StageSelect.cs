using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The stage map: the Level stages as buttons, four to a row, in a panel the player drags with a finger
/// and that coasts on after release and springs back past either end. Only 36 buttons exist: rows that
/// scroll out at one end come back at the other with new numbers. Cleared stages are open, the next one
/// is current, the rest are locked. Free gold for a rewarded advert.
/// </summary>
/// <remarks>
/// Every length here is in the 900-unit measure the pointer is read in: the scene scales the panel's
/// parent so that one such unit on the panel is one unit of finger travel.
/// </remarks>
public sealed class StageSelect : Component
{
    public const string ObjectName = "StageSelect";
    public const int FreeGold = 30;
    public const float DimAlpha = 0.5f;
    public const int Columns = 4;
    public const float Gap = 15f;

    /// <summary>Height of the screen in the measure of pointer heights, panel positions and cells.</summary>
    public const float MeasureHeight = 900f;

    /// <summary>Height of the view onto the panel, in that measure.</summary>
    public const float ViewHeight = 630f;

    /// <summary>Finger travel in one frame above which a press is a drag.</summary>
    public const float DragThreshold = 3f;

    public Node? contents;
    public Node? btns;
    public Text? curGoldTxt;
    public Image? freeGoldBtn;
    public bool isReadyFreeGold;
    public float startX;
    public float startY;
    public float maxY;
    public float cellSize;
    public int clearLevel = 1250;
    public int maxStage = 2000;
    public int makeStage = 36;
    public List<StageBtn> btnArr = [];
    public int curLevelLine;
    public float forceY;
    public bool isBtnMove;
    public float mouseY;
    public float contentsY;
    public float contentsX;
    public float firstPosy;
    public float secondPosy;
    public float move;

    // Where the keys and the wheel glide the panel to (a desktop addition); null when no glide is under way.
    private float? _glideY;

    /// <summary>Distance between the tops of two rows.</summary>
    public float Pitch => cellSize + Gap;

    /// <summary>The panel's vertical position: how far it is scrolled up from its top.</summary>
    public float PanelY
    {
        get => contents?.AnchoredPosition.Y ?? 0f;
        set
        {
            if (contents != null)
                contents.AnchoredPosition = new Vector2(contents.AnchoredPosition.X, value);
        }
    }

    /// <summary>The pointer's height now, on the 900-unit scale.</summary>
    public float PointerHeight => Engine.Input.PointerPosition.Y * MeasureHeight / GameEngine.CanvasHeight;

    protected override void Start()
    {
        if (Vars.screenWid == 0f)
            Vars.loadVars();
        clearLevel = Vars.curLevel;
        maxStage = Vars.maxStage;
        cellSize = 2f / ((float)Engine.ScreenHeight / Engine.ScreenWidth) * 90f;
        startX = ((contents?.Size.X ?? 0f) - (Columns * cellSize + (Columns - 1) * Gap)) / 2f;
        maxY = Pitch * (maxStage / Columns) - ViewHeight;
        StageNumbers.Prepare(maxStage);
        Singleton<AudioManager>.Instance?.StopMusic();
        ShowGold();
        SetFreeGoldButton(false);

        curLevelLine = clearLevel / Columns;
        PanelY = Pitch * curLevelLine;
        startY = Pitch - Pitch * curLevelLine;
        Engine.Log.LogInformation("startY : {StartY}", startY.ToString(CultureInfo.InvariantCulture));
        if (contents == null || btns == null)
            return;
        // As tall as all the rows, so the drawing never passes over the panel as lying outside the view.
        contents.SizeDelta = new Vector2(contents.SizeDelta.X, Pitch * (maxStage / Columns + 1));
        btnArr.Clear();
        for (var k = 0; k < makeStage; k++)
        {
            var copy = Instantiate(btns, contents);
            copy.SetActive(true);
            var button = copy.GetComponent<StageBtn>();
            if (button == null)
                continue;
            copy.SizeDelta = new Vector2(cellSize, cellSize);
            btnArr.Add(button);
        }
        PlaceRows(curLevelLine - 1);
    }

    protected override void Update()
    {
        var input = Engine.Input;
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
        GlideByKeys(input);
        Scroll();
        Recycle();
        Spring();
    }

    private void Scroll()
    {
        if (mouseY != 0f)
        {
            DragStep();
            return;
        }
        if (_glideY is { } target)
        {
            PanelY += (target - PanelY) / 5f;
            if (MathF.Abs(target - PanelY) < 0.5f)
            {
                PanelY = target;
                _glideY = null;
            }
            return;
        }
        if (forceY == 0f)
            return;
        PanelY += forceY / 3f;
        forceY -= forceY / 50f;
        if (MathF.Abs(forceY) < 1f)
            forceY = 0f;
    }

    private void DragStep()
    {
        var now = PointerHeight;
        if (firstPosy != 0f)
        {
            secondPosy = firstPosy;
            firstPosy = now;
            if (MathF.Abs(firstPosy - secondPosy) > DragThreshold)
                isBtnMove = true;
        }
        else
        {
            firstPosy = now;
        }
        move = contentsY + (now - mouseY);
        PanelY = move;
    }

    /// <summary>At most one row a frame goes from the end that has scrolled out to the other.</summary>
    private void Recycle()
    {
        if (btnArr.Count < 2 * Columns)
            return;
        var d = PanelY + btnArr[Columns].Node.AnchoredPosition.Y;
        // A glide to the far end jumps further than a row a frame can follow: the rows are laid anew there.
        if (MathF.Abs(d) > 3f * Pitch)
        {
            PlaceRows((int)MathF.Floor(PanelY / Pitch) - 1);
            return;
        }
        if (d > Pitch)
        {
            // The top row goes below the last one.
            var y = btnArr[^1].Node.AnchoredPosition.Y - Pitch;
            for (var i = 0; i < Columns; i++)
            {
                var button = btnArr[0];
                var stage = btnArr[^1].stage + 1;
                btnArr.RemoveAt(0);
                Place(button, stage, y);
                btnArr.Add(button);
            }
        }
        else if (d < -Pitch)
        {
            // The bottom row goes above the first one.
            var y = btnArr[0].Node.AnchoredPosition.Y + Pitch;
            for (var i = 0; i < Columns; i++)
            {
                var button = btnArr[^1];
                var stage = btnArr[0].stage - 1;
                btnArr.RemoveAt(btnArr.Count - 1);
                Place(button, stage, y);
                btnArr.Insert(0, button);
            }
        }
    }

    private void Spring()
    {
        var y = PanelY;
        if (y < 0f)
        {
            y += (0f - y) / 5f;
            if (y > -1f)
            {
                y = 0f;
                contentsY = 0f;
            }
            PanelY = y;
        }
        else if (y > maxY)
        {
            PanelY = y - (y - maxY) / 5f;
        }
    }

    /// <summary>Lays the buttons over the rows from <paramref name="topRow"/> down, in display order.</summary>
    private void PlaceRows(int topRow)
    {
        var first = 1 + Columns * topRow;
        for (var k = 0; k < btnArr.Count; k++)
            Place(btnArr[k], first + k, -Pitch * (topRow + k / Columns));
    }

    /// <summary>Moves a button to stage <paramref name="s"/>'s column at height <paramref name="y"/>, with its name, number and state.</summary>
    private void Place(StageBtn button, int s, float y)
    {
        var column = ((s - 1) % Columns + Columns) % Columns;
        button.Node.AnchoredPosition = new Vector2(startX + Pitch * column, y);
        SetStage(button, s);
        button.Node.SetActive(s >= 1 && s <= maxStage);
    }

    /// <summary>Picture, number and state of a stage by the rule: cleared below c + 1, current at c + 1, locked above.</summary>
    public void SetStage(StageBtn button, int s)
    {
        button.Node.Name = StageNumbers.Name(s);
        button.setTxt(s);
        var open = IsOpen(s);
        button.setImg(s < clearLevel + 1 ? "stage_clear" : s == clearLevel + 1 ? "stage_cur" : "stage_lock");
        button.txt?.Node.SetActive(open);
        var b = button.GetComponent<Button>();
        if (b != null)
            b.Interactable = open;
    }

    public bool IsOpen(int s) => s >= 1 && s <= maxStage && s <= clearLevel + 1;

    /// <summary>Pointer pressed on the map: where the finger and the panel were.</summary>
    public void btnDown()
    {
        _glideY = null;
        mouseY = PointerHeight;
        contentsY = PanelY;
        contentsX = contents?.AnchoredPosition.X ?? 0f;
    }

    /// <summary>Pointer released: the last frame's finger movement coasts on; the drag mark lasts past the click.</summary>
    public void btnUp()
    {
        // A press of a single frame has no last-frame movement: it must not fling the panel by the finger's height.
        forceY = secondPosy != 0f ? firstPosy - secondPosy : 0f;
        mouseY = 0f;
        firstPosy = 0f;
        secondPosy = 0f;
        Invoke(nameof(MoveEnd), 0.1f);
    }

    public void MoveEnd() => isBtnMove = false;

    /// <summary>Opens stage <paramref name="obj"/> unless the press was a drag; a locked or unknown stage is refused.</summary>
    public void stageClick(int obj)
    {
        if (isBtnMove)
            return;
        if (!IsOpen(obj))
        {
            Engine.Log.LogInformation("stage {Stage} is locked", obj);
            return;
        }
        AudioManager.PlaySound("snd_btn");
        Vars.selectLevel = obj;
        Engine.Scenes.LoadScene("Level");
    }

    public void backClick()
    {
        AudioManager.PlaySound("snd_btn");
        Engine.Scenes.LoadScene("Title");
    }

    public void freeGoldClick()
    {
        Engine.Log.LogInformation("free");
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

    /// <summary>The reward step: 30 gold, stored at once; every gold label shown follows.</summary>
    public static void CreditFreeGold() => GoldWallet.Add(FreeGold);

    /// <summary>Keys and the wheel glide a row or a page at a time, or to either end.</summary>
    private void GlideByKeys(InputState input)
    {
        if (mouseY != 0f)
            return;
        var from = _glideY ?? PanelY;
        var page = MathF.Max(Pitch, ViewHeight - Pitch);
        float? to = input.GetKeyDown(Key.Down) ? from + Pitch
            : input.GetKeyDown(Key.Up) ? from - Pitch
            : input.GetKeyDown(Key.PageDown) ? from + page
            : input.GetKeyDown(Key.PageUp) ? from - page
            : input.GetKeyDown(Key.Home) ? 0f
            : input.GetKeyDown(Key.End) ? maxY
            : input.WheelNotches != 0f ? from - input.WheelNotches * Pitch
            : null;
        if (to is not { } target)
            return;
        forceY = 0f;
        _glideY = Math.Clamp(target, 0f, MathF.Max(0f, maxY));
    }

    private void ShowGold()
    {
        if (curGoldTxt != null)
            curGoldTxt.Value = Vars.gold.ToString(CultureInfo.InvariantCulture);
    }

    private void SetFreeGoldButton(bool on)
    {
        if (freeGoldBtn == null)
            return;
        freeGoldBtn.Color = freeGoldBtn.Color.WithAlpha(on ? 1f : DimAlpha);
        var button = freeGoldBtn.GetComponent<Button>();
        if (button != null)
            button.Interactable = on;
    }
}
