using System.Collections.Concurrent;
using Zavo.Engine.Core;
using Zavo.Shell.Activation;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>
/// Base of the gameplay modules in compiled release assemblies: writes every lifecycle call into the log
/// its test attached to the assembly, and owns one object in the persistent scene while it runs.
/// </summary>
public abstract class GameplayProbe : ProbeModule, IHotGameplayModule
{
    private static readonly ConcurrentDictionary<string, (string Label, List<string> Log)> Attached = new(StringComparer.Ordinal);
    private readonly GameplayFault _fault;

    protected GameplayProbe(GameplayFault fault)
        : base(3, ProbeFault.None) => _fault = fault;

    /// <summary>Calls of modules from the named assembly go to the log, prefixed with the label.</summary>
    public static void Attach(string assemblyName, string label, List<string> log) => Attached[assemblyName] = (label, log);

    public static string SourceFor(GameplayFault fault) =>
        $$"""
        namespace Zavo.Gameplay.Hot
        {
            public sealed class Module : Zavo.Shell.Tests.Activation.GameplayProbe
            {
                public Module() : base(Zavo.Shell.Tests.Activation.GameplayFault.{{fault}}) { }
            }
        }
        """;

    public void ActivateSubsystems()
    {
        var label = Record(nameof(ActivateSubsystems));
        if (_fault == GameplayFault.ActivateSubsystems)
        {
            throw new InvalidOperationException("gameplay subsystems failed");
        }

        var world = World.Current;
        var root = world.CreateObject("GameplayRoot-" + label);
        root.AddComponent<GameplayOwner>();
        world.Scenes.MoveToPersistent(root);
    }

    public void AfterSceneLoaded() => Record(nameof(AfterSceneLoaded));

    public HotGameplayLoginMode PrepareShutdown(bool codeVersionChanged, bool saveAcknowledged, bool pendingWorkCompleted)
    {
        Record($"{nameof(PrepareShutdown)}({codeVersionChanged},{saveAcknowledged},{pendingWorkCompleted})");
        return _fault == GameplayFault.PreserveSessionOnShutdown
            ? HotGameplayLoginMode.PreserveSameAssemblySession
            : HotGameplayLoginMode.NormalLogin;
    }

    public void CompleteShutdown() => Record(nameof(CompleteShutdown));

    /// <summary>Logs the disposal, then lets the probe count it.</summary>
    public new void Dispose()
    {
        Record(nameof(Dispose));
        base.Dispose();
    }

    private string Record(string call)
    {
        var (label, log) = Attached[GetType().Assembly.GetName().Name!];
        log.Add(label + "." + call);
        return label;
    }
}
