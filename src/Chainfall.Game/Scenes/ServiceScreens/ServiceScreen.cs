using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Scenes.ServiceScreens;

/// <summary>A screen over the title in the frame of <see cref="ServiceScreenLayout"/>: closed by its button or by Back.</summary>
public abstract class ServiceScreen : Component
{
    public void CloseClick()
    {
        AudioManager.PlaySound("snd_btn");
        Destroy(Node);
    }

    protected override void Update()
    {
        if (ActionInput.BackPressed(Engine.Input))
            CloseClick();
    }

    /// <summary>Shows tab <paramref name="index"/> as chosen and the others dimmed.</summary>
    protected static void Highlight(Image[] tabs, int index)
    {
        for (var i = 0; i < tabs.Length; i++)
            tabs[i].Color = new Color(1f, 1f, 1f, i == index ? 1f : 0.5f);
    }
}
