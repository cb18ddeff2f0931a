/*
 * Gives the engine's scene registry a name and a build method for each developer screen; the
 * methods are handed over, not called here, so registering builds nothing itself.
 */
using Chainfall.Developer.Gallery;
using Chainfall.Developer.Panels;
using Chainfall.Developer.ServicesGallery;
using Chainfall.Engine;

namespace Chainfall.Developer;

/// <summary>The developer screens, registered in a run started with --dev.</summary>
public static class DeveloperScenes
{
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        engine.Scenes.Register(PanelsScene.Name, PanelsScene.Build);
        engine.Scenes.Register(ServicesGalleryScene.Name, ServicesGalleryScene.Build);
    }
}
