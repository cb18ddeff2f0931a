using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.State;

namespace Chainfall.Game.PlayField;

/// <summary>
/// The touch pad: left, right, down, rotate and hold buttons driving a board, auto-repeat while a
/// direction is held, the layout for left- or right-handed play, and the same controls on the player's
/// keys and gamepad. Rotate and the repeats work only while the pad is on (<see cref="enabledController"/>);
/// a direction key press and hold always reach the board, which decides what they may do. The gamepad
/// reaches the board only while a game is in play; the menus have it otherwise. Repeats count game time.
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
    protected override void Awake() => RunStartUp.Run(Engine);

    /// <summary>Down repeats at this share of the left and right interval (0.03 s against 0.05 s), counted at double speed.</summary>
    private const float DownIntervalShare = 3f / 5f;

    /// <summary>Whether the hard drop keys drop on this board (else they turn).</summary>
    private bool HardDropOn => GameControls.HardDrop && gameGrid.AllowsHardDrop;

    /// <summary>The board plays, not paused or ended: the pad is this board's, not the menus'.</summary>
    private bool PadInPlay => gameGrid.isGameInit && !gameGrid.isGameEnd;

    protected override void Start()
    {
        ApplyRepeatSettings();
        if (Vars.screenWid < 0.8f)
        {
            var scale = new Vector2(Vars.screenWid / 0.8f);
            if (arrowBtns != null)
                arrowBtns.LocalScale = scale;
            if (rotateBtn != null)
                rotateBtn.LocalScale = scale;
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

    /// <summary>The player's repeat delay and interval; the defaults are the pad's own times.</summary>
    public void ApplyRepeatSettings()
    {
        firstDelayTime = GameControls.RepeatDelayMs / 1000f;
        delayTime = GameControls.RepeatIntervalMs / 1000f;
        downdelayTime = GameControls.RepeatIntervalMs * DownIntervalShare / 1000f;
    }

    private static void Anchor(Node? target, Vector2 anchor, Vector2 position)
    {
        if (target == null)
            return;
        target.AnchorMin = anchor;
        target.AnchorMax = anchor;
        target.Pivot = anchor;
        target.AnchoredPosition = position;
    }

    protected override void Update()
    {
        ReadActions();
        if (!enabledController)
            return;
        var dt = Engine.DeltaTime;
        switch (pressNum)
        {
            case PressLeft:
            case PressRight:
                if (padPressTime <= 0f)
                {
                    padPressTime = delayTime;
                    RepeatSideways(pressNum == PressLeft ? gameGrid.Left : gameGrid.Right);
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
                    RepeatDown();
                }
                else
                    padPressTime -= 2f * dt;
                break;
        }
    }

    /// <summary>One move, or with no interval at all as many as fit: the piece goes to the wall at once.</summary>
    private void RepeatSideways(Action move)
    {
        if (delayTime > 0f)
        {
            move();
            return;
        }
        for (var k = 0; k < gameGrid.w; k++)
        {
            var before = gameGrid.PiecePosition;
            move();
            if (gameGrid.PiecePosition == before)
                return;
        }
    }

    /// <summary>One step down, or with no interval all the rows to the landing at once (the next repeat locks).</summary>
    private void RepeatDown()
    {
        var rows = downdelayTime > 0f ? 1 : Math.Max(1, gameGrid.FallRows());
        for (var k = 0; k < rows; k++)
            gameGrid.Down();
    }

    private void ReadActions()
    {
        var input = Engine.Input;
        if (ChainfallGame.Options.Dev)
        {
            if (input.GetKeyDown(Key.Q))
                useEnabled();
            if (input.GetKeyDown(Key.W))
                useDisabled();
        }
        var pad = PadInPlay;
        if (pad)
            input.ClaimPad();
        var drop = HardDropOn;
        if (ActionInput.Pressed(input, BoardAction.Turn, pad, drop))
            ROTATE_PRESS();
        if (ActionInput.Pressed(input, BoardAction.TurnOtherWay, pad, drop))
            TurnOtherWayPress();
        if (ActionInput.Pressed(input, BoardAction.HardDrop, pad, drop))
            HardDropPress();
        if (ActionInput.Pressed(input, BoardAction.Hold, pad, drop))
            gameGrid.holdClick();
        if (ActionInput.Pressed(input, BoardAction.Right, pad, drop))
            RIGHT();
        if (ActionInput.Pressed(input, BoardAction.Left, pad, drop))
            LEFT();
        if (ActionInput.Pressed(input, BoardAction.SoftDrop, pad, drop))
            DOWN();
        // Released with or without the pad in play: a stick let go while paused must not leave a repeat behind.
        if (ActionInput.Released(input, BoardAction.Right) || ActionInput.Released(input, BoardAction.Left)
            || ActionInput.Released(input, BoardAction.SoftDrop) || input.GetKeyUp(Key.Up))
            pressNum = PressNone;
        if (input.PadDisconnectedThisFrame)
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

    /// <summary>Turns the other way round than the player's turning direction; like a turn, only while the pad is on.</summary>
    public void TurnOtherWayPress()
    {
        if (!enabledController)
            return;
        AudioManager.PlaySound("snd_rot");
        gameGrid.Rotate(otherWay: true);
    }

    /// <summary>Drops the piece onto its landing row and locks it; only while the pad is on and where the board allows it.</summary>
    public void HardDropPress()
    {
        if (!enabledController || !HardDropOn)
            return;
        gameGrid.HardDrop();
    }

    public void HOLD_PRESS() => gameGrid.holdClick();

    public void useEnabled() => enabledController = true;

    public void useDisabled() => enabledController = false;
}
