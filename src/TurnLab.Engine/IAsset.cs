namespace TurnLab.Engine;

/// <summary>Marks shared resources (templates, clips, textures): copies of objects refer to the same asset rather than duplicating it.</summary>
public interface IAsset;
