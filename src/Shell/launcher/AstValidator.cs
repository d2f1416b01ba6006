namespace Zavo.Shell.Launcher;

/// <summary>Gameplay code's check of gameplay action data; false with a reason in <paramref name="error"/> when it is refused.</summary>
public delegate bool AstValidator(string json, out string error);
