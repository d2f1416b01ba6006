namespace Zavo.Integration.Tests.Install;

/// <summary>What a test device trusts releases by.</summary>
internal enum DeviceTrust
{
    /// <summary>The built-in key alone, as a device configured without trust documents.</summary>
    BuiltInKey,

    /// <summary>The trust documents of the release root, from the built-in key on.</summary>
    Documents,

    /// <summary>The trust documents, and a current signed timestamp for every new release.</summary>
    Fresh,
}
