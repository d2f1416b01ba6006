namespace Zavo.Shell.Launcher;

/// <summary>
/// The runtime's loader of supplementary metadata for ahead-of-time compiled generic code: it takes
/// the metadata image of a shipped assembly so that hot code can use that assembly's generics.
/// </summary>
public interface INuAotMetadataLoader
{
    /// <summary>The result code of an accepted image; every other code is a refusal.</summary>
    const int Accepted = 0;

    /// <summary>
    /// Hands one metadata image to the loader in its superset mode (the image may describe more than
    /// the compiled code uses); answers <see cref="Accepted"/> or the loader's error code.
    /// </summary>
    int LoadSupersetMetadata(byte[] image);

    /// <summary>The loader's own name for a result code, for messages.</summary>
    string CodeName(int code);
}
