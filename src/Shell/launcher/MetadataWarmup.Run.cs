using System.Collections;
using System.Globalization;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Launcher;

public sealed partial class MetadataWarmup
{
    /// <summary>One warm-up: its open request, the images read so far and how far it got.</summary>
    private sealed class Run(MetadataWarmup owner)
    {
        private readonly List<byte[]> _images = [];
        private IHotHttpCall? _request;
        private bool _loadingBegun;

        /// <summary>The warm-up's first failure, or none.</summary>
        public Exception? Failure { get; private set; }

        /// <summary>Advances the steps; a failure ends them and is kept as the warm-up's failure.</summary>
        public bool Advance(IEnumerator steps)
        {
            try
            {
                return steps.MoveNext();
            }
            catch (Exception failure)
            {
                // Every failure of a warm-up is its outcome and goes to the caller's callback.
                Failure = failure;
                return false;
            }
        }

        public IEnumerator Steps()
        {
            // A pin that does not fit this application refuses the warm-up before anything is read.
            NuNativeMetadataWarmup.LoadPin();
            yield return Request(NuNativeMetadataWarmup.ManifestFile, NuNativeMetadataWarmup.MaxManifestBytes);
            var bytes = Take(NuNativeMetadataWarmup.MaxManifestBytes);

            var pin = NuNativeMetadataWarmup.LoadPin();
            if (!string.Equals(NuNativeMetadataWarmup.Hash(bytes), pin.sha256, StringComparison.Ordinal))
            {
                throw new InvalidDataException(NuNativeMetadataWarmup.ManifestHashMismatch);
            }

            var manifest = NuNativeMetadataWarmup.Map<NuNativeMetadataWarmup.Manifest>(bytes);
            NuNativeMetadataWarmup.CheckManifest(manifest, pin);
            var entries = manifest!.files!;

            foreach (var entry in entries)
            {
                yield return Request(entry.file, entry.size);
                var image = Take(entry.size);
                if (image.Length != entry.size || !string.Equals(NuNativeMetadataWarmup.Hash(image), entry.sha256, StringComparison.Ordinal))
                {
                    throw new InvalidDataException(NuNativeMetadataWarmup.ImageMismatch + entry.name);
                }

                _images.Add(image);
            }

            _loadingBegun = true;
            for (var i = 0; i < _images.Count; i++)
            {
                var code = owner._loader.LoadSupersetMetadata(_images[i]);
                if (code != INuAotMetadataLoader.Accepted)
                {
                    throw new InvalidOperationException(
                        NuNativeMetadataWarmup.LoadFailed + entries[i].name + " code=" + code.ToString(CultureInfo.InvariantCulture)
                        + " (" + owner._loader.CodeName(code) + ")");
                }
            }

            owner.Ready = true;
        }

        public void CleanUp()
        {
            Release();
            _images.Clear();
            owner._running = false;
            if (_loadingBegun && Failure != null)
            {
                owner._fatal ??= Failure;
            }
        }

        private IHotHttpCall Request(string file, long maximum)
        {
            // Sizes are bounded before anything is read (64 MiB at most), so the cap fits a buffered request.
            _request = owner.Http.GetBuffered(new Uri(owner.LocalUri(file)), NuNativeMetadataWarmup.RequestTimeoutSeconds, checked((int)maximum));
            return _request;
        }

        private byte[] Take(long maximum)
        {
            try
            {
                return NuNativeMetadataWarmup.ReadResult(_request!, maximum);
            }
            finally
            {
                Release();
            }
        }

        private void Release()
        {
            var request = _request;
            _request = null;
            request?.Dispose();
        }
    }
}
