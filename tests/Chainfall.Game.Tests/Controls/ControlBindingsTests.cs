/*
 * Checks how ControlBindings gives each action two key slots and one pad button, refuses clashes,
 * and keeps the result in preferences. Binding writes the preference at once as
 * "first,second|pad", and Load in a new instance reads it back. Load judges stored text action by
 * action: what it can't accept falls back to that action's default and leaves one log line.
 * MemoryPrefs and ListLogger stand behind the tests, so no state passes between them.
 */
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Game.Controls;

namespace Chainfall.Game.Tests.Controls;

public sealed class ControlBindingsTests
{
    [Theory]
    [InlineData(BoardAction.Left, Key.Left, Key.None, PadButton.DpadLeft)]
    [InlineData(BoardAction.Right, Key.Right, Key.None, PadButton.DpadRight)]
    [InlineData(BoardAction.SoftDrop, Key.Down, Key.None, PadButton.DpadDown)]
    [InlineData(BoardAction.Turn, Key.Up, Key.X, PadButton.A)]
    [InlineData(BoardAction.TurnOtherWay, Key.Z, Key.None, PadButton.B)]
    [InlineData(BoardAction.Hold, Key.LeftShift, Key.C, PadButton.X)]
    [InlineData(BoardAction.Pause, Key.P, Key.None, PadButton.Start)]
    [InlineData(BoardAction.Back, Key.Escape, Key.None, PadButton.Back)]
    [InlineData(BoardAction.HardDrop, Key.Space, Key.None, PadButton.DpadUp)]
    public void EveryActionStartsWithItsDefaultKeysAndPadButton(BoardAction action, Key first, Key second, PadButton pad)
    {
        // Loading from empty preferences must leave the defaults in place, with Key.None marking
        // an unused second slot.
        var bindings = new ControlBindings();
        bindings.Load(new MemoryPrefs(), new ListLogger());
        Assert.Equal(new ActionBinding(first, second, pad), bindings[action]);
    }

    [Fact]
    public void ARebindIsStoredAtOnceAndReadBackAtTheNextStart()
    {
        var prefs = new MemoryPrefs();
        var bindings = new ControlBindings();
        Assert.True(bindings.BindKey(prefs, BoardAction.Turn, 0, Key.K).Ok);
        Assert.True(bindings.BindPad(prefs, BoardAction.Hold, PadButton.Y).Ok);
        // Only slot 0 of Turn was rebound, yet the stored text holds the complete binding: K
        // replaces Up, while X and pad button A are written out unchanged.
        Assert.Equal("K,X|A", prefs.GetString("bind_turn"));
        Assert.Equal("LeftShift,C|Y", prefs.GetString("bind_hold"));

        // A second instance over the same preferences stands for the next start, so what it
        // returns can only have come from the stored text.
        var next = new ControlBindings();
        var log = new ListLogger();
        next.Load(prefs, log);
        Assert.Equal(new ActionBinding(Key.K, Key.X, PadButton.A), next[BoardAction.Turn]);
        Assert.Equal(PadButton.Y, next[BoardAction.Hold].Pad);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// C is Hold's second key and Space is Hard drop's first. X is refused for Turn's slot 0
    /// because it already sits in Turn's own slot 1, so the clash check covers the action being
    /// bound as well. F11 is refused although no action holds it.
    /// </summary>
    [Theory]
    [InlineData(BoardAction.Turn, 0, Key.C, "C is already bound to Hold")]
    [InlineData(BoardAction.Left, 1, Key.Space, "Space is already bound to Hard drop")]
    [InlineData(BoardAction.Turn, 0, Key.X, "X is already bound to Turn")]
    [InlineData(BoardAction.Pause, 0, Key.F11, "F11 switches full screen")]
    public void AKeyBoundElsewhereIsRefusedWithWhereItIs(BoardAction action, int slot, Key key, string message)
    {
        var prefs = new MemoryPrefs();
        var bindings = new ControlBindings();
        var before = bindings[action];
        var result = bindings.BindKey(prefs, action, slot, key);
        Assert.False(result.Ok);
        Assert.Equal(message, result.Message);
        Assert.Equal(before, bindings[action]);
        // A refusal must leave the store untouched too; a written key would come back at the next
        // Load.
        Assert.False(prefs.HasKey(ControlBindings.PrefKey(action)));
    }

    [Fact]
    public void APadButtonBoundElsewhereIsRefusedAndTheStickCannotBeBound()
    {
        var bindings = new ControlBindings();
        var prefs = new MemoryPrefs();
        Assert.Equal("A is already bound to Turn", bindings.BindPad(prefs, BoardAction.Hold, PadButton.A).Message);
        // The stick direction is refused although no action uses it, so this is not a clash.
        Assert.False(bindings.BindPad(prefs, BoardAction.Hold, PadButton.StickLeft).Ok);
        Assert.Equal(PadButton.X, bindings[BoardAction.Hold].Pad);
    }

    [Fact]
    public void ResetPutsBackEveryDefaultAndStoresIt()
    {
        var prefs = new MemoryPrefs();
        var bindings = new ControlBindings();
        // Two actions are changed first, so that the reset has stored overrides to replace and not
        // just untouched defaults.
        bindings.BindKey(prefs, BoardAction.Turn, 0, Key.K);
        bindings.BindKey(prefs, BoardAction.Left, 1, Key.A);
        bindings.ResetAndStore(prefs);
        foreach (var a in ControlBindings.Actions)
        {
            Assert.Equal(ControlBindings.Default(a), bindings[a]);
            // The defaults are written out and not merely deleted, so the preference text must
            // equal the formatted default for each action.
            Assert.Equal(ControlBindings.Default(a).Format(), prefs.GetString(ControlBindings.PrefKey(a)));
        }
    }

    /// <summary>
    /// The cases break one rule at a time: a missing pad part ("K,X"), one key or three instead of
    /// two, unknown names, a stick direction, the same key twice, and a part too many. "7" and "5"
    /// matter because .NET enum parsing accepts numbers, so plain parsing would let them through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("K,X")]
    [InlineData("K|A")]
    [InlineData("K,X,Y|A")]
    [InlineData("Teleport,X|A")]
    [InlineData("K,X|Wiggle")]
    [InlineData("K,X|StickLeft")]
    [InlineData("K,K|A")]
    [InlineData("7,X|A")]
    [InlineData("K,X|5")]
    [InlineData("Up,X|A|B")]
    public void ADamagedStoredBindingFallsBackForThatActionOnlyWithALogLine(string damaged)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("bind_turn", damaged);
        // A valid neighbour shows that the damage to Turn does not spill over: Hold must still
        // load as H, J and Y.
        prefs.SetString("bind_hold", "H,J|Y");
        var bindings = new ControlBindings();
        var log = new ListLogger();
        bindings.Load(prefs, log);
        Assert.Equal(ControlBindings.Default(BoardAction.Turn), bindings[BoardAction.Turn]);
        Assert.Equal(new ActionBinding(Key.H, Key.J, PadButton.Y), bindings[BoardAction.Hold]);
        var line = Assert.Single(log.Lines);
        Assert.Contains("bind_turn", line);
    }

    [Fact]
    public void AStoredBindingOfTheWrongTypeIsDamagedToo()
    {
        var prefs = new MemoryPrefs();
        // An integer sits where text is expected; Load must treat it like unreadable text and
        // neither throw nor skip the log line.
        prefs.SetInt("bind_left", 3);
        var bindings = new ControlBindings();
        var log = new ListLogger();
        bindings.Load(prefs, log);
        Assert.Equal(ControlBindings.Default(BoardAction.Left), bindings[BoardAction.Left]);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void SwappedKeysLoadAndStoredKeysThatClashFallBack()
    {
        var prefs = new MemoryPrefs();
        // Turn and turn-the-other-way swapped: valid together although each clashes with the other's default.
        prefs.SetString("bind_turn", "Z,None|B");
        // Clashes have to be judged after the stored bindings are read together. Checked one by
        // one against defaults, Turn's Z would collide with the default of TurnOtherWay and this
        // valid swap would be lost.
        prefs.SetString("bind_turnOtherWay", "Up,X|A");
        // A damaged store with the same key on two actions: the first of them goes back to its default.
        prefs.SetString("bind_left", "Q,None|DpadLeft");
        prefs.SetString("bind_right", "Q,None|DpadRight");
        var bindings = new ControlBindings();
        var log = new ListLogger();
        bindings.Load(prefs, log);
        Assert.Equal(new ActionBinding(Key.Z, Key.None, PadButton.B), bindings[BoardAction.Turn]);
        Assert.Equal(new ActionBinding(Key.Up, Key.X, PadButton.A), bindings[BoardAction.TurnOtherWay]);
        Assert.Equal(ControlBindings.Default(BoardAction.Left), bindings[BoardAction.Left]);
        // Once Left has gone back to its default, Q is free, so Right keeps it. One log line,
        // naming bind_left, covers the clash.
        Assert.Equal(new ActionBinding(Key.Q, Key.None, PadButton.DpadRight), bindings[BoardAction.Right]);
        Assert.Contains("bind_left", Assert.Single(log.Lines));
    }
}
