namespace Zavo.Shell.Policy;

/// <summary>A release needs a newer application build (or is quarantined); carries the decision that said so.</summary>
public sealed class HotNativeUpdateRequiredException : Exception
{
    private const string MessagePrefix = "Yeni uygulama sürümü gerekli: ";

    public HotNativeUpdateRequiredException(HotCompatDecision? decision)
        : base(decision == null ? MessagePrefix : MessagePrefix + decision.Code + " " + decision.Detail)
    {
        Decision = decision ?? HotCompatDecision.NeedUpdate(HotTelemetryCodes.MinBuild, string.Empty, mandatory: false);
    }

    /// <summary>The decision behind the failure; never missing.</summary>
    public HotCompatDecision Decision { get; }
}
