using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.State;

namespace Chainfall.Game.PlayField;

/// <summary>
/// The touch pad: left, right, down, rotate and hold buttons driving a board, auto-repeat while a
/// direction is held, the layout for left- or right-handed play, and the same controls on the keyboard.
/// Rotate and the repeats work only while the pad is on (<see cref="enabledController"/>); a direction
/// press and hold always reach the board, which decides what they may do.
/// </summary>
public sealed class Controller : Component
{
    public const int PressNone = 0;
    public const int PressLeft = 1;
    public const int PressRight = 2;
    public const int PressDown = 3;

    public BoardBase gameGrid = null!;
    public bool enabledController;

    /// <summary>The group of the left, right and down buttons.</summary>
    public Node? arrowBtns;

    public Node? rotateBtn;

    public float padPressTime;
    public float firstDelayTime = 0.2f;
    public float delayTime = 0.05f;
    public float downdelayTime = 0.03f;

    /// <summary>The direction held: 0 none, 1 left, 2 right, 3 down.</summary>
    public int pressNum;

    /// <summary>Frames since down was pressed; paces the extra down sound.</summary>
    public int downSoundCounter;

    /// <summary>A game scene opened directly (no title screen before it) runs the start-up of the run from here.</summary>
    protected override void Awake() => RunStartUp.Run(engine);

    protected override void Start()
    {
        if (Vars.screenWid < 0.8f)
        {
            var scale = new Vector2(Vars.screenWid / 0.8f);
            if (arrowBtns != null)
                arrowBtns.localScale = scale;
            if (rotateBtn != null)
                rotateBtn.localScale = scale;
        }
        if (Vars.hand == 0)
        {
            Anchor(arrowBtns, new Vector2(0f, 0.5f), Vector2.Zero);
            Anchor(rotateBtn, new Vector2(1f, 0.5f), new Vector2(-12f, 0f));
        }
        else if (Vars.hand == 1)
        {
            Anchor(rotateBtn, new Vector2(0f, 0.5f), new Vector2(12f, 0f));
            Anchor(arrowBtns, new Vector2(1f, 0.5f), Vector2.Zero);
        }
    }

    private static void Anchor(Node? target, Vector2 anchor, Vector2 position)
    {
        if (target == null)
            return;
        target.anchorMin = anchor;
        target.anchorMax = anchor;
        target.pivot = anchor;
        target.anchoredPosition = position;
    }

    protected override void Update()
    {
        ReadKeyboard();
        if (!enabledController)
            return;
        var dt = engine.deltaTime;
        switch (pressNum)
        {
            case PressLeft:
            case PressRight:
                if (padPressTime <= 0f)
                {
                    padPressTime = delayTime;
                    if (pressNum == PressLeft)
                        gameGrid.Left();
                    else
                        gameGrid.Right();
                }
                else
                    padPressTime -= dt;
                break;
            case PressDown:
                downSoundCounter++;
                if (padPressTime <= 0f)
                {
                    // On top of the board's own sound for the step.
                    if (downSoundCounter % 2 == 0)
                        AudioManager.PlaySound("snd_controller");
                    padPressTime = downdelayTime;
                    gameGrid.Down();
                }
                else
                    padPressTime -= 2f * dt;
                break;
        }
    }

    private void ReadKeyboard()
    {
        var input = engine.input;
        if (ChainfallGame.options.Dev)
        {
            if (input.GetKeyDown(Key.Q))
                useEnabled();
            if (input.GetKeyDown(Key.W))
                useDisabled();
        }
        if (input.GetKeyDown(Key.Space))
            ROTATE_PRESS();
        if (input.GetKeyDown(Key.LeftShift) || input.GetKeyDown(Key.RightShift))
            gameGrid.holdClick();
        if (input.GetKeyDown(Key.Right))
            RIGHT();
        if (input.GetKeyDown(Key.Left))
            LEFT();
        if (input.GetKeyDown(Key.Down))
            DOWN();
        if (input.GetKeyUp(Key.Right) || input.GetKeyUp(Key.Left) || input.GetKeyUp(Key.Down) || input.GetKeyUp(Key.Up))
            pressNum = PressNone;
    }

    public void LEFT()
    {
        pressNum = PressLeft;
        padPressTime = firstDelayTime;
        gameGrid.Left();
    }

    public void RIGHT()
    {
        pressNum = PressRight;
        padPressTime = firstDelayTime;
        gameGrid.Right();
    }

    public void DOWN()
    {
        downSoundCounter = 0;
        pressNum = PressDown;
        padPressTime = firstDelayTime;
        gameGrid.Down();
    }

    public void PAD_RELEASE() => pressNum = PressNone;

    /// <summary>Turns the piece while the pad is on; the sound plays whether or not the turn fits.</summary>
    public void ROTATE_PRESS()
    {
        if (!enabledController)
            return;
        AudioManager.PlaySound("snd_rot");
        gameGrid.Rotate();
    }

    public void HOLD_PRESS() => gameGrid.holdClick();

    public void useEnabled() => enabledController = true;

    public void useDisabled() => enabledController = false;
}
