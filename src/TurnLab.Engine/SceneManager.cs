namespace TurnLab.Engine;

/// <summary>Scene loading by name or by position in the build's scene list. A load replaces the active scene at the end of the frame.</summary>
public static class SceneManager
{
    /// <summary>The scene being played.</summary>
    public static Scene ActiveScene => World.Require().ActiveScene;

    /// <summary>Number of scenes in the build's scene list.</summary>
    public static int BuildSceneCount => World.Require().BuildScenes.Count;

    /// <summary>Loads the named scene of the build list at the end of this frame.</summary>
    public static void LoadScene(string name) => World.Require().Loader.RequestLoad(name);

    /// <summary>Loads the scene at <paramref name="buildIndex"/> of the build list at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => World.Require().Loader.RequestLoad(buildIndex);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Scene.World.Loader.KeepAcrossLoads(obj);
    }
}
