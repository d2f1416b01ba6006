namespace Zavo.Engine.Resources;

/// <summary>Where data that names a resource by path (a scene's or a template's sprite) finds it.</summary>
public interface IResourceSource
{
    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or none.</summary>
    /// <exception cref="InvalidDataException">The resource exists but does not decode.</exception>
    T? Load<T>(string path)
        where T : Asset;
}
