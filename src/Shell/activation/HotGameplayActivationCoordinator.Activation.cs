using System.Collections;
using Zavo.Shell.Code;

namespace Zavo.Shell.Activation;

/// <summary>The activation coordinator; this half holds the state of one activation and its host steps.</summary>
public sealed partial class HotGameplayActivationCoordinator
{
    /// <summary>Everything one activation keeps while it runs.</summary>
    private sealed class Activation(HotCodeStagedCandidate? candidate, HotGameplayLoginMode loginMode)
    {
        public HotCodeStagedCandidate? Candidate { get; } = candidate;

        public HotGameplayLoginMode LoginMode { get; } = loginMode;

        public HotGameplayActivationOutcome.Progress Progress { get; } = new();

        public HotActivationJournalState? PreviousJournal { get; set; }

        public HotPreparedCandidate? Prepared { get; set; }

        public IHotGameplayModule? NewModule { get; set; }

        public IHotGameplayModule? OldModule { get; set; }

        public HotActivationResult? Commit { get; set; }

        /// <summary>The routine of the host step in progress.</summary>
        public OwnedEnumeratorStack? CurrentRoutine { get; private set; }

        /// <summary>The result delivered by the last finished host step.</summary>
        public HotGameplayHostResult? StepResult { get; private set; }

        public Exception? Failure { get; set; }

        /// <summary>The routine reached its end rather than being abandoned.</summary>
        public bool Finished { get; set; }

        /// <summary>Records the failure unless one is recorded already.</summary>
        public void Fail(Exception failure) => Failure ??= failure;

        /// <summary>Runs a synchronous part of a stage; false when it failed and the activation ends.</summary>
        public bool Attempt(Action action)
        {
            try
            {
                action();
                return true;
            }
            catch (Exception ex)
            {
                Fail(ex);
                return false;
            }
        }

        public void StartStep(Gate gate, Func<Action<HotGameplayHostResult>, IEnumerator> start)
        {
            try
            {
                var routine = start(gate.Complete) ?? throw new InvalidOperationException("Host kapısı işlem üretmedi.");
                CurrentRoutine = new OwnedEnumeratorStack(routine);
            }
            catch (Exception ex)
            {
                gate.Error = ex;
            }
        }

        /// <summary>Advances the step's routine once; false when the step is over.</summary>
        public bool AdvanceStep(Gate gate)
        {
            if (CurrentRoutine is null || gate.Error is not null)
            {
                return false;
            }

            try
            {
                return CurrentRoutine.MoveNext();
            }
            catch (Exception ex)
            {
                gate.Error ??= ex;
                return false;
            }
        }

        public void FinishStep(Gate gate)
        {
            var disposeError = DisposeRoutine();
            gate.Error ??= disposeError;
            StepResult = gate.Result;
            Exception? failure;
            if (gate.Error is not null)
            {
                failure = gate.Error;
            }
            else if (!gate.Delivered || gate.Result is null)
            {
                failure = Unfinished();
            }
            else if (!gate.Result.Succeeded || gate.Result.Error is not null)
            {
                failure = gate.Result.Error ?? Unfinished();
            }
            else
            {
                failure = null;
            }

            if (failure is not null)
            {
                Fail(failure);
            }
        }

        /// <summary>Disposes the routine of an abandoned step; its failure becomes the activation's unless one is recorded.</summary>
        public void DisposeCurrentRoutine()
        {
            if (DisposeRoutine() is { } error)
            {
                Fail(error);
            }
        }

        private Exception? DisposeRoutine()
        {
            var routine = CurrentRoutine;
            CurrentRoutine = null;
            try
            {
                routine?.Dispose();
                return null;
            }
            catch (Exception ex)
            {
                return ex;
            }
        }
    }
}
