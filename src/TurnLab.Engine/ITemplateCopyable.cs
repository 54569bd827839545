namespace TurnLab.Engine;

/// <summary>
/// A field value that copies itself when an object tree is instantiated, remapping references
/// that point into the copied tree (for example the scene-bound listeners of a click list).
/// </summary>
public interface ITemplateCopyable
{
    /// <summary>Returns a copy of this value; <paramref name="map"/> turns a reference to an original object or component into its copy (others pass through).</summary>
    object CopyForTemplate(Func<object?, object?> map);
}
