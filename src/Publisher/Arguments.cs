using System.Globalization;

namespace Zavo.Publisher;

/// <summary>One command's options as given: "--name value" or "--name=value" pairs and bare flags, each checked against the names the command knows.</summary>
public sealed class Arguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private Arguments()
    {
    }

    /// <summary>Whether --help or -h was given.</summary>
    public bool Help { get; private set; }

    /// <summary>Reads <paramref name="args"/>; <paramref name="options"/> take a value, <paramref name="flags"/> stand alone.</summary>
    /// <exception cref="ArgumentException">An unknown or repeated option, or one without its value.</exception>
    public static Arguments Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> options, IReadOnlyCollection<string> flags)
    {
        ArgumentNullException.ThrowIfNull(args);
        var parsed = new Arguments();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? inline = null;
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            if (name.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inline = name[(equals + 1)..];
                name = name[..equals];
                if (!options.Contains(name))
                {
                    throw new ArgumentException(flags.Contains(name) ? $"Option {name} takes no value." : $"Unknown option {name}.");
                }
            }

            if (name is "--help" or "-h")
            {
                parsed.Help = true;
            }
            else if (flags.Contains(name))
            {
                parsed._flags.Add(name);
            }
            else if (options.Contains(name))
            {
                if (inline is null && i + 1 >= args.Count)
                {
                    throw new ArgumentException($"Option {name} needs a value.");
                }

                if (!parsed._values.TryAdd(name, inline ?? args[++i]))
                {
                    throw new ArgumentException($"Option {name} is given twice.");
                }
            }
            else
            {
                throw new ArgumentException($"Unknown option {name}.");
            }
        }

        return parsed;
    }

    public bool Flag(string name) => _flags.Contains(name);

    public string? Optional(string name) => _values.GetValueOrDefault(name);

    /// <exception cref="ArgumentException">The option is missing.</exception>
    public string Required(string name) => Optional(name) ?? throw new ArgumentException($"Option {name} is required.");

    /// <summary>A whole number option, or <paramref name="fallback"/> when absent.</summary>
    /// <exception cref="ArgumentException">The value is not a whole number.</exception>
    public long Number(string name, long? fallback = null)
    {
        var text = fallback is null ? Required(name) : Optional(name);
        if (text is null)
        {
            return fallback!.Value;
        }

        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new ArgumentException($"Option {name} needs a whole number, got '{text}'.");
    }

    /// <summary>A 32-bit whole number option.</summary>
    public int Int32(string name, int? fallback = null)
    {
        var value = Number(name, fallback);
        return value is >= int.MinValue and <= int.MaxValue
            ? (int)value
            : throw new ArgumentException($"Option {name} is out of range: {value}.");
    }
}
