namespace TurnLab.Engine;

/// <summary>An entry of the build's scene list: a name and the builder that fills a new scene with its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
