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
        engine.scenes.Register(GalleryScene.Name, GalleryScene.Build);
        engine.scenes.Register(PanelsScene.Name, PanelsScene.Build);
        engine.scenes.Register(ServicesGalleryScene.Name, ServicesGalleryScene.Build);
    }
}
