using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.Texts;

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

    /// <summary>The size the layout draws the action names and the message line at.</summary>
    public const float LineSize = 28f;

    /// <summary>One row of the table: the action's name and its three binding cells (two keys, then the pad).</summary>
    public sealed class Row
    {
        public BoardAction action;
        public Text? Label;
        public readonly Text?[] cells = new Text?[ActionBinding.KeySlots + 1];
    }

    public readonly List<Row> rows = [];
    public Text? MessageTxt;
    public Text? RepeatDelayTxt;
    public Text? RepeatIntervalTxt;
    public Text? GhostTxt;
    public Text? HardDropTxt;
    public Text? ColourBlindTxt;
    public Text? FocusPauseTxt;

    private BoardAction? _capturing;
    private int _capturingSlot;
    private int _captureFrame;

    /// <summary>The binding waiting for its new key, or null.</summary>
    public BoardAction? Capturing => _capturing;

    public string Message => MessageTxt?.Value ?? "";

    protected override void OnEnable()
    {
        _capturing = null;
        Show("");
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (_capturing == null)
        {
            if (ActionInput.BackPressed(input))
                Close();
            return;
        }
        // The menus keep off the pad while it is being bound.
        input.ClaimPad();
        // The click or the press that started the wait is not the new binding.
        if (Engine.FrameCount == _captureFrame)
            return;
        if (input.GetKeyDown(Key.Escape))
        {
            EndCapture(UiText.Of("Cancelled"));
            return;
        }
        if (_capturingSlot < ActionBinding.KeySlots)
        {
            var key = PressedKey(input);
            if (key != Key.None)
                EndCapture(GameControls.Bindings.BindKey(Engine.Prefs, _capturing.Value, _capturingSlot, key));
            return;
        }
        var pad = PressedPadButton(input);
        if (pad != PadButton.None)
            EndCapture(GameControls.Bindings.BindPad(Engine.Prefs, _capturing.Value, pad));
    }

    /// <summary>Starts waiting for a new key (slot 0 or 1) or pad button (slot 2) of an action.</summary>
    public void BeginCapture(BoardAction action, int slot)
    {
        Click();
        _capturing = action;
        _capturingSlot = slot;
        _captureFrame = Engine.FrameCount;
        Engine.Input.ClaimPad();
        var what = slot < ActionBinding.KeySlots ? "key" : "pad button";
        Show(UiText.Format("Press a {0} for {1} (Esc cancels)", UiText.Of(what), ActionNames.Of(action)));
    }

    public void ResetDefaults()
    {
        Click();
        _capturing = null;
        GameControls.Bindings.ResetAndStore(Engine.Prefs);
        GameControls.SetRepeatDelay(Engine.Prefs, GameControls.DefaultRepeatDelayMs);
        GameControls.SetRepeatInterval(Engine.Prefs, GameControls.DefaultRepeatIntervalMs);
        Show(UiText.Of("Controls reset to defaults"));
    }

    public void RepeatDelayDown() => ChangeRepeat(delay: true, -RepeatStepMs);

    public void RepeatDelayUp() => ChangeRepeat(delay: true, RepeatStepMs);

    public void RepeatIntervalDown() => ChangeRepeat(delay: false, -RepeatStepMs);

    public void RepeatIntervalUp() => ChangeRepeat(delay: false, RepeatStepMs);

    public void SwitchGhost()
    {
        Click();
        GameControls.SetGhostPiece(Engine.Prefs, !GameControls.GhostPiece);
        Refresh();
    }

    public void SwitchHardDrop()
    {
        Click();
        GameControls.SetHardDrop(Engine.Prefs, !GameControls.HardDrop);
        Refresh();
    }

    public void SwitchColourBlind()
    {
        Click();
        GameControls.SetColourBlind(Engine.Prefs, !GameControls.ColourBlind);
        Refresh();
    }

    public void SwitchFocusPause()
    {
        Click();
        GameControls.SetFocusPause(Engine.Prefs, !GameControls.FocusPause);
        Refresh();
    }

    public void Open()
    {
        Click();
        Node.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        Click();
        _capturing = null;
        Node.SetActive(false);
    }

    /// <summary>Shows every binding and setting as it stands.</summary>
    public void Refresh()
    {
        var bindings = GameControls.Bindings;
        foreach (var row in rows)
        {
            var b = bindings[row.action];
            if (row.Label != null)
            {
                row.Label.Value = row.action == BoardAction.HardDrop && !GameControls.HardDrop ? UiText.Of("Hard drop (turns)") : ActionNames.Of(row.action);
                TextFit.Shrink(row.Label, LineSize);
            }
            for (var slot = 0; slot < row.cells.Length; slot++)
            {
                if (row.cells[slot] is not { } cell)
                    continue;
                cell.Value = _capturing == row.action && _capturingSlot == slot ? "..."
                    : slot < ActionBinding.KeySlots ? KeyNames.Of(b.KeyAt(slot)) : KeyNames.Of(b.Pad);
            }
        }
        SetText(RepeatDelayTxt, GameControls.RepeatDelayMs.ToString(CultureInfo.InvariantCulture) + " ms");
        SetText(RepeatIntervalTxt, GameControls.RepeatIntervalMs.ToString(CultureInfo.InvariantCulture) + " ms");
        SetSwitch(GhostTxt, GameControls.GhostPiece);
        SetSwitch(HardDropTxt, GameControls.HardDrop);
        SetSwitch(ColourBlindTxt, GameControls.ColourBlind);
        SetSwitch(FocusPauseTxt, GameControls.FocusPause);
    }

    private void ChangeRepeat(bool delay, int step)
    {
        Click();
        if (delay)
            GameControls.SetRepeatDelay(Engine.Prefs, GameControls.RepeatDelayMs + step);
        else
            GameControls.SetRepeatInterval(Engine.Prefs, GameControls.RepeatIntervalMs + step);
        Refresh();
    }

    private void EndCapture(BindResult result) =>
        EndCapture(result.Ok ? UiText.Format("{0} bound", ActionNames.Of(_capturing!.Value)) : result.Message);

    private void EndCapture(string line)
    {
        _capturing = null;
        Show(line);
    }

    private void Show(string line)
    {
        SetText(MessageTxt, line);
        if (MessageTxt != null)
            TextFit.Shrink(MessageTxt, LineSize);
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
        text.Value = UiText.Of(on ? "On" : "Off");
        if (text.Node.Parent?.GetComponent<Image>() is { } face)
            face.Sprite = Engine.Resources.LoadPicture(on ? "Image/btn_green" : "Image/btn_red");
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }

    private static void Click() => AudioManager.PlaySound(SettingPanel.ClickSound);
}
