using System.Reflection;
using System.Runtime.ExceptionServices;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Code;

public sealed partial class HotModuleLoader
{
    // Backend load failures of releases loaded ahead, kept for the Prepare of the same release to raise.
    private readonly Dictionary<(string Name, Guid Mvid, string Hash), Exception> _heldLoadFailures = [];

    /// <summary>
    /// Loads a staged release's assembly ahead of its activation, from bytes verified here exactly as Prepare
    /// verifies them, so that Prepare later finds it loaded instead of loading it. It creates no module and changes
    /// nothing of what runs. Anything Prepare would refuse is left alone for Prepare to refuse; a failure of the
    /// backend's load is held and raised, unchanged, by the Prepare of the same release.
    /// </summary>
    /// <returns>The loaded assembly, or none when nothing was loaded.</returns>
    internal Assembly? Preload(string? signedDescriptorJson, string? releaseRoot, string? publicKeyXml, HotCodeEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        HotCodeDescriptor descriptor;
        string payloadSha256;
        byte[] bytes;
        Guid mvid;
        try
        {
            ThrowIfDisposed();
            var verified = VerifySignedDescriptor(signedDescriptorJson, publicKeyXml, environment);
            descriptor = verified.Descriptor;
            payloadSha256 = verified.PayloadSha256;
            bytes = ReadVerifiedAssembly(AssemblyFilePath(releaseRoot, descriptor.AssemblyPath!), descriptor);
            mvid = Guid.Parse(descriptor.Mvid!);
        }
        catch (Exception)
        {
            // Prepare verifies the same release again at activation and raises this failure there.
            return null;
        }

        lock (_gate)
        {
            if (_disposed
                || descriptor.Sequence < Math.Max(environment.MinimumAcceptedSequence, _highestCommittedSequence)
                || (_descriptorHashBySequence.TryGetValue(descriptor.Sequence, out var recorded)
                    && !string.Equals(recorded, payloadSha256, StringComparison.Ordinal)))
            {
                return null;
            }

            var key = (descriptor.AssemblyName!, mvid, descriptor.Sha256!);
            if (_heldLoadFailures.ContainsKey(key))
            {
                return null;
            }

            LoadedAssembly? loaded;
            try
            {
                loaded = FindLoaded(descriptor, mvid);
            }
            catch (InvalidDataException)
            {
                // An identity clash, which Prepare refuses with this same failure.
                return null;
            }

            if (loaded is null)
            {
                try
                {
                    loaded = LoadNew(bytes, descriptor, mvid);
                }
                catch (InvalidDataException e)
                {
                    _heldLoadFailures.Add(key, e);
                    return null;
                }
            }

            return (loaded.Handle as ReflectionHotAssemblyHandle)?.Assembly;
        }
    }

    /// <summary>Under the lock: the load failure held for this release by <see cref="Preload"/>, raised once, or else the load.</summary>
    private LoadedAssembly LoadNewUnlessHeld(byte[] bytes, HotCodeDescriptor descriptor, Guid mvid)
    {
        if (_heldLoadFailures.Remove((descriptor.AssemblyName!, mvid, descriptor.Sha256!), out var held))
        {
            ExceptionDispatchInfo.Throw(held);
        }

        return LoadNew(bytes, descriptor, mvid);
    }
}
