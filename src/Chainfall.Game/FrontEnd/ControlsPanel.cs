using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The Controls page, opened from the settings panel: every action with its two keys and its pad button.
/// Clicking a binding waits for the new key (or pad button); Escape cancels, and a key bound elsewhere is
/// refused with a line saying where. Below: reset to defaults, the two repeat times, and the switches for
/// the ghost piece, hard drop, colour-blind pieces and the pause on focus loss. Every change is stored at once.
/// </summary>
public sealed class ControlsPanel : Component
{
    public const int RepeatStepMs = 10;
    public const string PadSlot = "pad";

    /// <summary>One row of the table: the action's name and its three binding cells (two keys, then the pad).</summary>
    public sealed class Row
    {
        public BoardAction action;
        public Text? label;
        public readonly Text?[] cells = new Text?[ActionBinding.KeySlots + 1];
    }

    public readonly List<Row> rows = [];
    public Text? messageTxt;
    public Text? repeatDelayTxt;
    public Text? repeatIntervalTxt;
    public Text? ghostTxt;
    public Text? hardDropTxt;
    public Text? colourBlindTxt;
    public Text? focusPauseTxt;

    private BoardAction? _capturing;
    private int _capturingSlot;
    private int _captureFrame;

    /// <summary>The binding waiting for its new key, or null.</summary>
    public BoardAction? capturing => _capturing;

    public string message => messageTxt?.text ?? "";

    protected override void OnEnable()
    {
        _capturing = null;
        Show("");
    }

    protected override void Update()
    {
        var input = engine.input;
        if (_capturing == null)
        {
            if (ActionInput.BackPressed(input))
                close();
            return;
        }
        // The menus keep off the pad while it is being bound.
        input.ClaimPad();
        // The click or the press that started the wait is not the new binding.
        if (engine.frameCount == _captureFrame)
            return;
        if (input.GetKeyDown(Key.Escape))
        {
            EndCapture("Cancelled");
            return;
        }
        if (_capturingSlot < ActionBinding.KeySlots)
        {
            var key = PressedKey(input);
            if (key != Key.None)
                EndCapture(GameControls.bindings.BindKey(engine.prefs, _capturing.Value, _capturingSlot, key));
            return;
        }
        var pad = PressedPadButton(input);
        if (pad != PadButton.None)
            EndCapture(GameControls.bindings.BindPad(engine.prefs, _capturing.Value, pad));
    }

    /// <summary>Starts waiting for a new key (slot 0 or 1) or pad button (slot 2) of an action.</summary>
    public void BeginCapture(BoardAction action, int slot)
    {
        Click();
        _capturing = action;
        _capturingSlot = slot;
        _captureFrame = engine.frameCount;
        engine.input.ClaimPad();
        var what = slot < ActionBinding.KeySlots ? "key" : "pad button";
        Show($"Press a {what} for {ActionNames.Of(action)} (Esc cancels)");
    }

    public void resetDefaults()
    {
        Click();
        _capturing = null;
        GameControls.bindings.ResetAndStore(engine.prefs);
        GameControls.SetRepeatDelay(engine.prefs, GameControls.DefaultRepeatDelayMs);
        GameControls.SetRepeatInterval(engine.prefs, GameControls.DefaultRepeatIntervalMs);
        Show("Controls reset to defaults");
    }

    public void repeatDelayDown() => ChangeRepeat(delay: true, -RepeatStepMs);

    public void repeatDelayUp() => ChangeRepeat(delay: true, RepeatStepMs);

    public void repeatIntervalDown() => ChangeRepeat(delay: false, -RepeatStepMs);

    public void repeatIntervalUp() => ChangeRepeat(delay: false, RepeatStepMs);

    public void switchGhost()
    {
        Click();
        GameControls.SetGhostPiece(engine.prefs, !GameControls.ghostPiece);
        Refresh();
    }

    public void switchHardDrop()
    {
        Click();
        GameControls.SetHardDrop(engine.prefs, !GameControls.hardDrop);
        Refresh();
    }

    public void switchColourBlind()
    {
        Click();
        GameControls.SetColourBlind(engine.prefs, !GameControls.colourBlind);
        Refresh();
    }

    public void switchFocusPause()
    {
        Click();
        GameControls.SetFocusPause(engine.prefs, !GameControls.focusPause);
        Refresh();
    }

    public void open()
    {
        Click();
        node.SetActive(true);
        Refresh();
    }

    public void close()
    {
        Click();
        _capturing = null;
        node.SetActive(false);
    }

    /// <summary>Shows every binding and setting as it stands.</summary>
    public void Refresh()
    {
        var bindings = GameControls.bindings;
        foreach (var row in rows)
        {
            var b = bindings[row.action];
            if (row.label != null)
                row.label.text = row.action == BoardAction.HardDrop && !GameControls.hardDrop ? "Hard drop (turns)" : ActionNames.Of(row.action);
            for (var slot = 0; slot < row.cells.Length; slot++)
            {
                if (row.cells[slot] is not { } cell)
                    continue;
                cell.text = _capturing == row.action && _capturingSlot == slot ? "..."
                    : slot < ActionBinding.KeySlots ? KeyNames.Of(b.KeyAt(slot)) : KeyNames.Of(b.pad);
            }
        }
        SetText(repeatDelayTxt, GameControls.repeatDelayMs.ToString(CultureInfo.InvariantCulture) + " ms");
        SetText(repeatIntervalTxt, GameControls.repeatIntervalMs.ToString(CultureInfo.InvariantCulture) + " ms");
        SetSwitch(ghostTxt, GameControls.ghostPiece);
        SetSwitch(hardDropTxt, GameControls.hardDrop);
        SetSwitch(colourBlindTxt, GameControls.colourBlind);
        SetSwitch(focusPauseTxt, GameControls.focusPause);
    }

    private void ChangeRepeat(bool delay, int step)
    {
        Click();
        if (delay)
            GameControls.SetRepeatDelay(engine.prefs, GameControls.repeatDelayMs + step);
        else
            GameControls.SetRepeatInterval(engine.prefs, GameControls.repeatIntervalMs + step);
        Refresh();
    }

    private void EndCapture(BindResult result) =>
        EndCapture(result.ok ? $"{ActionNames.Of(_capturing!.Value)} bound" : result.message);

    private void EndCapture(string line)
    {
        _capturing = null;
        Show(line);
    }

    private void Show(string line)
    {
        SetText(messageTxt, line);
        Refresh();
    }

    private static Key PressedKey(InputState input)
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None && input.GetKeyDown(key))
                return key;
        }
        return Key.None;
    }

    private static PadButton PressedPadButton(InputState input)
    {
        foreach (var pad in Enum.GetValues<PadButton>())
        {
            if (pad != PadButton.None && ActionBinding.IsBindable(pad) && input.GetPadButtonDown(pad))
                return pad;
        }
        return PadButton.None;
    }

    /// <summary>A switch reads On on green and Off on red.</summary>
    private void SetSwitch(Text? text, bool on)
    {
        if (text == null)
            return;
        text.text = on ? "On" : "Off";
        if (text.node.parent?.GetComponent<Image>() is { } face)
            face.sprite = engine.resources.LoadPicture(on ? "Image/btn_green" : "Image/btn_red");
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.text = value;
    }

    private static void Click() => AudioManager.PlaySound(SettingPanel.ClickSound);
}
