/*
 * Each press of the play button flips isReady, and the board's visibility, the status text and the
 * button caption are all set from that one flag. The classic button loads another scene instead.
 * Unset references are skipped, so a partly wired screen still toggles.
 */
using Chainfall.Engine;
using Chainfall.Engine.Audio;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Scenes;

/// <summary>The start screen's controller: the play button swaps the prompt for a ready board.</summary>
public sealed class StartScreen : Component
{
    public Text? status;
    public Text? buttonLabel;
    public Node? readyBoard;
    public AudioSource? clickSound;

    public bool isReady { get; private set; }

    public void classicBtnClick()
    {
        clickSound?.Play();
        engine.scenes.LoadScene(ClassicScene.Name);
    }

    public void playBtnClick()
    {
        clickSound?.Play();
        isReady = !isReady;
        readyBoard?.SetActive(isReady);
        if (status != null)
            status.text = isReady ? "Chains unlocked. Ready!" : "Tap PLAY to begin";
        if (buttonLabel != null)
            buttonLabel.text = isReady ? "BACK" : "PLAY";
    }
}
