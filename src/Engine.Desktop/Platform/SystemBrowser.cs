using System.Diagnostics;

namespace Zavo.Engine.Desktop.Platform;

/// <summary>
/// Opens web addresses in the user's browser. Only absolute http and https addresses are accepted,
/// and the address reaches the opener as one argument, never through a shell.
/// </summary>
public sealed class SystemBrowser(string opener = SystemBrowser.DefaultOpener)
{
    /// <summary>The desktop's standard opener.</summary>
    public const string DefaultOpener = "xdg-open";

    private readonly string _opener = string.IsNullOrWhiteSpace(opener)
        ? throw new ArgumentException("The opener program is empty.", nameof(opener))
        : opener;

    /// <summary>Starts the opener with <paramref name="address"/>; does not wait for the browser.</summary>
    public void Open(string address)
    {
        var uri = Check(address);
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start)
            ?? throw new InvalidOperationException($"The opener '{_opener}' did not start.");
    }

    /// <summary>The address as it will be passed; throws <see cref="ArgumentException"/> for anything but http or https.</summary>
    public static Uri Check(string address)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            throw new ArgumentException("Only absolute http and https addresses are opened in the browser.", nameof(address));
        }

        return uri;
    }
}
