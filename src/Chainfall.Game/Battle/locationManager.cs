using System.Collections;
using Chainfall.Engine;

namespace Chainfall.Game.Battle;

/// <summary>Opens the title screen on the frame after it starts, once the launch frame is on screen.</summary>
#pragma warning disable IDE1006 // a type name the rules of the game give; its members are listed in GameNames
public sealed class locationManager : Component
#pragma warning restore IDE1006
{
    protected override void Start() => StartCoroutine(OpenTitle());

    private IEnumerator OpenTitle()
    {
        // The launch frame costs next to nothing to draw, so the window shows a picture at once; the
        // title's scene, pictures and fonts are made after it.
        yield return null;
        Engine.Scenes.LoadScene(Engine.Scenes.Has("Title") ? "Title" : ChainfallGame.FirstScene);
    }
}
