/*
 * Presses the debug keys in a running host and checks that one overlay toggles, outlives scene
 * changes and lets clicks through to the scene beneath.
 */
using System.Numerics;
using TurnLab.Engine.Input;
using TurnLab.Game.Ads.Scripts.Utils;
using TurnLab.Game.Scenes;

namespace TurnLab.Game.Tests.Kit;

public class DebugOverlayTests
{
    [Fact]
    public void F3ShowsTheOverlaysAndHidesThemAgainAndF4OpensTheAdvertTestScreen()
    {
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), 1, services: GameWorld.FreshPlatform());
        host.RunFrames(2);
        // Single rejects a duplicate as well as a missing overlay, and the reference is kept to
        // compare after the scene change.
        var overlay = Assert.Single(SceneObject.FindComponents<DebugOverlay>());
        Assert.False(overlay.Visible);

        host.Input.PressKey(Key.F3);
        host.RunFrames(2);
        Assert.True(overlay.Visible);

        host.Input.PressKey(Key.F3);
        host.RunFrames(2);
        Assert.False(overlay.Visible);

        host.Input.PressKey(Key.F4);
        // Frames must pass between the key press and the check, because the key is read and the
        // scene loaded while frames run.
        host.RunFrames(2);
        Assert.Equal(GameScenes.AdTest, SceneManager.ActiveScene.Name);

        // One overlay for the run, whatever scenes were loaded.
        Assert.Same(overlay, Assert.Single(SceneObject.FindComponents<DebugOverlay>()));
        host.Input.PressKey(Key.F3);
        host.RunFrames(2);
        Assert.True(overlay.Visible);

        // The log console lies over the test screen's BACK button; a press there still reaches it.
        host.Input.TapAt(new Vector2(940, 610));
        host.RunFrames(3);
        Assert.Equal(GameScenes.Title, SceneManager.ActiveScene.Name);
    }
}
