using TurnLab.Engine.Display;
using TurnLab.Engine.Input;

namespace TurnLab.Game.Frontend;

/// <summary>
/// F11 switches full screen on and off in every scene, and the choice is stored; when the run
/// ends the window's size and place are kept, so the next launch opens it where the player left
/// it. One for the whole run, on its own object kept across scene loads.
/// </summary>
public sealed class WindowSettingsKeeper : Behaviour
{
    public const string ObjectName = "WindowSettings";
    internal const Key FullscreenKey = Key.F11;

    /// <summary>The run's keeper, made once (every scene asks; the first one made stays).</summary>
    public static void Ensure(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (SceneObject.FindComponent<WindowSettingsKeeper>() is not null)
        {
            return;
        }

        var obj = scene.CreateObject(ObjectName);
        obj.AddComponent<WindowSettingsKeeper>();
        SceneManager.KeepAcrossLoads(obj);
    }

    /// <summary>Switches full screen and stores the choice; nothing happens without a window (headless).</summary>
    public static void SetFullscreen(bool fullscreen)
    {
        if (GameWindow.Control is not { } window)
        {
            return;
        }

        window.SetFullscreen(fullscreen);
        GameSettings.InForce().Fullscreen = window.IsFullscreen;
    }

    /// <summary>Gives the window a size (leaving full screen) and keeps it with its place.</summary>
    public static void SetSize(int width, int height)
    {
        if (GameWindow.Control is not { } window)
        {
            return;
        }

        window.SetSize(width, height);
        var settings = GameSettings.InForce();
        settings.Fullscreen = false;
        settings.KeepWindow(window.Placement);
    }

    protected override void OnFrame()
    {
        if (GameInput.KeyPressed(FullscreenKey) && GameWindow.Control is { } window)
        {
            SetFullscreen(!window.IsFullscreen);
        }
    }

    protected override void OnDestroy()
    {
        if (GameWindow.Control is { } window)
        {
            GameSettings.InForce().KeepWindow(window.Placement);
        }
    }
}
