namespace Zavo.Gameplay.Data;

/// <summary>
/// Checks gameplay action data before the game runs it, both for the game itself and for the shell's
/// content updater (bound through the updater bridge): schema 1, known triggers and steps, valid
/// identifiers, bounded counts and texts.
/// </summary>
public static class GameplayActionValidator
{
    public const int Schema = 1;

    public const int MaxActions = 256;

    public const int MaxSteps = 16;

    public const int MaxTextLength = 200;

    /// <summary>Largest action file accepted, in characters.</summary>
    public const int MaxJsonLength = 262144;

    private const string Source = "GameData/" + GameplayActions.FileName;

    /// <summary>The bridge's validator: true for acceptable data, else false with the reason in <paramref name="error"/>.</summary>
    public static bool Validate(string json, out string error)
    {
        try
        {
            Parse(json);
            error = string.Empty;
            return true;
        }
        catch (InvalidDataException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads and checks action data.</summary>
    /// <exception cref="InvalidDataException">The data is refused; the message says why.</exception>
    public static GameplayActions Parse(string json)
    {
        if (string.IsNullOrEmpty(json) || json.Length > MaxJsonLength)
        {
            throw new InvalidDataException(Source + ": boş veya " + MaxJsonLength + " karakterden uzun.");
        }

        var data = GameJson.Read<GameplayActions>(json, Source);
        if (data.Schema != Schema)
        {
            throw new InvalidDataException(Source + ": şema sürümü " + Schema + " olmalı.");
        }

        if (data.Actions.Count > MaxActions)
        {
            throw new InvalidDataException(Source + ": en çok " + MaxActions + " eylem olabilir.");
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var action in data.Actions)
        {
            if (!GameIds.IsValid(action.Id) || !ids.Add(action.Id))
            {
                throw new InvalidDataException(Source + ": eylem kimliği geçersiz veya tekrarlı: '" + action.Id + "'.");
            }

            if (action.Trigger is not (GameplayAction.Pickup or GameplayAction.Talk) || !GameIds.IsValid(action.Target))
            {
                throw new InvalidDataException(Source + ": '" + action.Id + "' tetikleyicisi veya hedefi geçersiz.");
            }

            if (action.Steps.Count is 0 or > MaxSteps)
            {
                throw new InvalidDataException(Source + ": '" + action.Id + "' 1 ile " + MaxSteps + " adım içermeli.");
            }

            foreach (var step in action.Steps)
            {
                CheckStep(action.Id, step);
            }
        }

        return data;
    }

    private static void CheckStep(string actionId, ActionStep step)
    {
        var valid = step.Op switch
        {
            ActionStep.Give => GameIds.IsValid(step.Item) && step.Text is null,
            ActionStep.Message => step.Text is { Length: > 0 and <= MaxTextLength } && step.Item is null,
            _ => false,
        };
        if (!valid)
        {
            throw new InvalidDataException(Source + ": '" + actionId + "' içinde geçersiz adım '" + step.Op + "'.");
        }
    }
}
