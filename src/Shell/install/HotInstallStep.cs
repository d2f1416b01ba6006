namespace Zavo.Shell.Install;

/// <summary>The steps of an install run, as results and telemetry name them.</summary>
public static class HotInstallStep
{
    /// <summary>Named for telemetry alongside the others; no install run sets it.</summary>
    public const string Compat = "compat";

    /// <summary>A normal run with trust documents follows them and checks the timestamp first.</summary>
    public const string Trust = "trust";

    /// <summary>A normal run fetches and judges the code descriptor.</summary>
    public const string Descriptor = "descriptor";

    /// <summary>The code descriptor passed every gate; the code release is downloaded.</summary>
    public const string Code = "code";

    /// <summary>The code release is staged; the content descriptor and files are brought up to date.</summary>
    public const string Content = "content";

    /// <summary>The staged release is handed to the activation coordinator.</summary>
    public const string Activate = "activate";

    /// <summary>The whole of a run that activates the last known good release.</summary>
    public const string Fallback = "fallback";
}
