namespace Zavo.Shell.Activation;

/// <summary>The activation coordinator; this half holds the gate that receives one host step's result.</summary>
public sealed partial class HotGameplayActivationCoordinator
{
    /// <summary>Receives the result of one host step; a second result is a failure of the step.</summary>
    internal sealed class Gate
    {
        public HotGameplayHostResult? Result { get; private set; }

        public Exception? Error { get; set; }

        public bool Delivered { get; private set; }

        public void Complete(HotGameplayHostResult result)
        {
            if (Delivered)
            {
                Error = new InvalidOperationException("Host kapısı birden fazla sonuç verdi.");
                return;
            }

            Result = result;
            Delivered = true;
        }
    }
}
