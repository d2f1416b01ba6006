namespace Zavo.Shell.Activation;

/// <summary>The outcome record; this half holds the mutable progress an activation keeps while it runs.</summary>
public sealed partial class HotGameplayActivationOutcome
{
    /// <summary>How far one activation has got; only its coordinator changes it.</summary>
    public sealed class Progress
    {
        private HotGameplayActivationStage _stage = HotGameplayActivationStage.Validate;

        /// <summary>The stage last entered; stages only move forward.</summary>
        /// <exception cref="InvalidOperationException">The new stage lies before the current one.</exception>
        public HotGameplayActivationStage Stage
        {
            get => _stage;
            set
            {
                if (value < _stage)
                {
                    throw new InvalidOperationException($"Activation stage cannot go back from {_stage} to {value}.");
                }

                _stage = value;
            }
        }

        public bool Committed { get; set; }

        public bool SceneActivated { get; set; }

        public bool Persisted { get; set; }

        /// <summary>A stage that cannot be undone has started.</summary>
        public bool Irreversible { get; set; }

        public bool Reused { get; set; }

        /// <summary>The coordinator has asked the host to block input and not yet unblocked it.</summary>
        public bool InputBlocked { get; set; }
    }
}
